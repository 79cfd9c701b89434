/*
 * Pins the exact results of parsing colours from hex and of the small geometry types, including
 * the inputs that parsing must refuse.
 */
namespace Hwatu.Engine.Tests;

public class ValueTypeTests
{
    /// <summary>
    /// The hash, letter case and outer spaces do not matter, a missing alpha means 1, and 80 in hex
    /// is 128, hence 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("  #000000ff ", 0f, 0f, 0f, 1f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#+12345")]
    public void Bad_hex_colours_are_refused(string? hex)
    {
        // Null goes only to TryFromHex; other bad text must also make FromHex throw.
        Assert.False(Color.TryFromHex(hex, out _));
        if (hex is not null) Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Colour_round_trips_through_hex_and_rects_contain_their_min_edge_only()
    {
        Assert.Equal("#3366CC80", Color.FromHex("#3366CC80").ToHex());
        var r = new Rect(10, 20, 30, 40);
        Assert.True(r.Contains(new Vector2(10, 20)));
        // The right edge is 10 + 30 = 40 and the bottom edge 20 + 40 = 60, and both lie outside.
        Assert.False(r.Contains(new Vector2(40, 20)));
        Assert.False(r.Contains(new Vector2(10, 60)));
        Assert.Equal(new Vector2(25, 40), r.Center);
        Assert.Equal(new Vector2(5, 5), Vector2.LerpUnclamped(Vector2.Zero, new Vector2(10, 10), 0.5f));
        Assert.Equal(new Vector3(3, 6, 9), Vector3.One * 3 + new Vector3(0, 3, 6));
    }
}
