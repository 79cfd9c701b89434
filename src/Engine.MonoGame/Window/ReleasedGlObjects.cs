using System.Collections;
using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Whether MonoGame holds disposed GL objects (textures, buffers) that it frees only in its present. Read from
/// its private lists; when they cannot be found (another MonoGame version), objects are taken to be waiting.
/// </summary>
internal static class ReleasedGlObjects
{
    private static readonly FieldInfo?[] Lists =
        new[] { "_disposeThisFrame", "_disposeNextFrame" }
            .Select(name => typeof(GraphicsDevice).GetField(name, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance))
            .ToArray();

    /// <summary>Whether this MonoGame has the lists; without them every periodic swap is made.</summary>
    internal static bool FindsTheLists => Lists.All(list => list is not null);

    public static bool Waiting(GraphicsDevice device)
    {
        foreach (var list in Lists)
        {
            if (list?.GetValue(list.IsStatic ? null : device) is not ICollection collection) return true;
            if (collection.Count > 0) return true;
        }
        return false;
    }
}
