using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// A white square turned 25° against the camera's near-black background: its sides are
/// stair-stepped edges, one pixel of full white next to one of background, unless anti-aliasing
/// softens them.
/// </summary>
[Collection("Window")]
public class AntiAliasingTests
{
    private static readonly Material Glowing = new(Color.Black) { name = "aa white", emission = Color.White };

    private static ScreenImage Square(int samples)
    {
        var world = new World();
        AddSettings(world, Color.Black);
        AddCamera(world, Vector3.Zero, new Vector3(0, 0, 1));
        var square = AddShape(world, "Square", PrimitiveShape.Box, new Vector3(0, 0, 6), new Vector3(3, 3, 0.1f), Glowing);
        square.Transform.EulerAngles = new Vector3(0, 0, 25);
        var q = QualitySettings.For(world);
        q.Level = 3; // drawn at the window's own size, so nothing else blurs the edge
        q.AntiAliasing = samples;
        return Shoot($"anti-aliasing-{samples}", world);
    }

    /// <summary>
    /// How far the square's left and right sides stray from straight lines, and how many pixels are
    /// neither background nor white. Each row's edge position is read to a fraction of a pixel from
    /// how much white the row holds on that side: hard steps put it on whole pixels, so it strays by
    /// up to half a pixel and jumps between rows, while softened steps follow the true line closer.
    /// The rows lie between the square's left and right corners, where each side is one straight edge.
    /// </summary>
    private static (float Stray, int Between) Edges(ScreenImage shot)
    {
        float dark = shot.Pixel(2, 2).X, white = shot.Pixel(shot.Width / 2, shot.Height / 2).X;
        int first = shot.Height / 2 - 25, rows = 51, between = 0;
        var left = new float[rows];
        var right = new float[rows];
        for (int i = 0; i < rows; i++)
        {
            int y = first + i;
            for (int x = 0; x < shot.Width; x++)
            {
                float v = shot.Pixel(x, y).X;
                float cover = Math.Clamp((v - dark) / (white - dark), 0, 1);
                if (x < shot.Width / 2) left[i] += 1 - cover;
                else right[i] += cover;
                if (cover > 0.08f && cover < 0.92f) between++;
            }
        }
        return (MathF.Max(StrayFromLine(left), StrayFromLine(right)), between);
    }

    /// <summary>The root mean square distance of the points (i, values[i]) from their least-squares line.</summary>
    private static float StrayFromLine(float[] values)
    {
        int n = values.Length;
        float meanX = (n - 1) / 2f, meanY = values.Average();
        float sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++) { sxy += (i - meanX) * (values[i] - meanY); sxx += (i - meanX) * (i - meanX); }
        float slope = sxy / sxx, sum = 0;
        for (int i = 0; i < n; i++)
        {
            float d = values[i] - (meanY + slope * (i - meanX));
            sum += d * d;
        }
        return MathF.Sqrt(sum / n);
    }

    [Fact]
    public void Anti_aliasing_softens_a_hard_diagonal_edge_and_off_leaves_it_hard()
    {
        var off = Edges(Square(0));
        Assert.True(off.Stray > 0.2f, $"without anti-aliasing the edges should step by whole pixels (they stray {off.Stray} px from a line)");
        Assert.True(off.Between < 10, $"without anti-aliasing only dark and white pixels are expected, found {off.Between} in between");

        foreach (var samples in new[] { 2, 4, 8 })
        {
            var on = Edges(Square(samples));
            Assert.True(on.Stray < off.Stray * 0.6f, $"×{samples}: the edges still step (they stray {on.Stray} px from a line, {off.Stray} px without)");
            // Two edges in each of the 51 rows: most of the crossings should hold a softened pixel.
            Assert.True(on.Between > 60, $"×{samples}: only {on.Between} pixels are softened");
        }
    }
}
