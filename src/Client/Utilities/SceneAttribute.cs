namespace Tovik.Utils;

/// <summary>Marks a text field that holds a scene name; it has no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneAttribute : Attribute
{
}
