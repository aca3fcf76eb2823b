using Exclusion.Desktop.Overlay;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// The armoured car's rev counter: a round face whose scale runs clockwise from lower left and goes
/// red at its top end, and a needle drawn about the sprite's centre, where the overlay turns it.
/// </summary>
public class DialSpriteTests
{
    private const int Size = 128;

    private static (byte R, byte G, byte B, byte A) At(byte[] px, float x, float y)
    {
        // x, y in -1..1 across the sprite, +Y up, as the painter draws.
        int col = Math.Clamp((int)((x + 1) / 2 * Size), 0, Size - 1), row = Math.Clamp((int)((1 - y) / 2 * Size), 0, Size - 1);
        int i = (row * Size + col) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    private static bool Red((byte R, byte G, byte B, byte A) c) => c.A > 200 && c.R > 150 && c.G < 80;

    [Fact]
    public void The_face_is_round_and_its_scale_goes_red_only_at_the_top_end()
    {
        var face = SpritePainter.Paint("tacho", Size);
        Assert.Equal(0, At(face, -0.97f, 0.97f).A);                 // outside the bezel
        Assert.Equal(255, At(face, 0, 0).A);                        // the face
        // The red arc, read just inside the ticks' outer end, between the steps' ticks.
        float Angle(float v) => SpritePainter.TachoAngle(v) * MathF.PI / 180;
        (float, float) OnArc(float v) => (0.86f * MathF.Sin(Angle(v)), 0.86f * MathF.Cos(Angle(v)));
        foreach (var v in new[] { 6.25f, 7.25f, 7.75f })
        {
            var (x, y) = OnArc(v);
            Assert.True(Red(At(face, x, y)), $"no red at {v} on the scale");
        }
        foreach (var v in new[] { 0.25f, 2.25f, 4.25f, 5.75f })
        {
            var (x, y) = OnArc(v);
            Assert.False(Red(At(face, x, y)), $"red at {v} on the scale");
        }
        // Nothing of the scale in the gap at the bottom, below the hub.
        var gap = At(face, 0, -0.86f);
        Assert.True(gap.R < 40 && gap.G < 40, "the scale runs through its gap at the bottom");
    }

    [Fact]
    public void The_needle_points_up_from_the_centre_it_turns_about()
    {
        var needle = SpritePainter.Paint("tacho_needle", Size);
        Assert.Equal(255, At(needle, 0, 0).A);                      // the hub at the pivot
        Assert.Equal(255, At(needle, 0, 0.6f).A);                   // the blade, up
        Assert.Equal(0, At(needle, 0, -0.6f).A);                    // nothing down but the short tail
        Assert.Equal(0, At(needle, 0.3f, 0.3f).A);                  // the rest is clear: the face shows through
        for (int row = 0; row < Size; row++)
            for (int col = 0; col < Size / 2; col++)
                Assert.Equal(needle[(row * Size + col) * 4 + 3], needle[(row * Size + Size - 1 - col) * 4 + 3]);
    }
}
