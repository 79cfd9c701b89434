using Hwatu.Engine.MonoGame.Window;

namespace Hwatu.Engine.MonoGame.Tests.UI;

public sealed class ReleasedGlObjectsTests
{
    // Without them the window swaps every two seconds of drawing and redraws itself whole after each swap.
    [Fact]
    public void MonoGames_lists_of_GL_objects_to_free_are_found() => Assert.True(ReleasedGlObjects.FindsTheLists);
}
