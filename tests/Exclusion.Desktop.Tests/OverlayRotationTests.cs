using Exclusion.Engine;
using static Exclusion.Desktop.Tests.TestScenes;

namespace Exclusion.Desktop.Tests;

/// <summary>A dial's needle: an overlay rectangle turned about a pivot lands where the turn puts it.</summary>
[Collection("Window")]
public class OverlayRotationTests
{
    [Fact]
    public void A_bar_turned_a_quarter_clockwise_about_its_end_runs_down_from_it()
    {
        var world = new World();
        world.Create("Needle").AddComponent<OverlayProbe>().Draw = (o, _) =>
        {
            o.FillRect(new Rect(0, 0, 640, 360), Color.Black);
            // Upright, this bar would run right from the pivot (320, 100); turned 90° clockwise
            // on screen it runs down from it instead.
            o.RotateAroundPivot(90, new System.Numerics.Vector2(320, 100));
            o.FillRect(new Rect(320, 100, 200, 20), Color.White);
            o.ResetRotation();
            o.FillRect(new Rect(20, 300, 40, 40), new Color(1, 0, 0, 1));
        };
        var shot = Shoot("overlay-rotation", world);
        bool White(System.Numerics.Vector3 c) => c.X > 0.8f && c.Y > 0.8f && c.Z > 0.8f;
        Assert.True(shot.CountWhere(White, 330, 110, 100, 4) < 20, "the bar still runs to the right of the pivot");
        Assert.True(shot.CountWhere(White, 302, 120, 16, 160) > 1500, "the turned bar is not below the pivot");
        Assert.True(shot.CountWhere(c => c.X > 0.8f && c.Y < 0.2f, 20, 300, 40, 40) > 1400, "the rotation leaked past its reset");
    }
}
