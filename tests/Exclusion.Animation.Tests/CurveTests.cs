using Exclusion.Engine;

namespace Exclusion.Animation.Tests;

public class CurveTests
{
    [Theory]
    // Two keys without slopes: a straight line, held flat outside.
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Smooth, -3f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 7f, 10f)]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Step, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Step, 1f, 10f)]
    public void TwoKeysInterpolateAndHoldTheirEnds(CurveInterpolation mode, float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10)) { interpolation = mode };
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void FlatTangentsEaseInAndOut()
    {
        // The arc of a jump over a link: up to 2.5 in the middle, flat at the top.
        var arc = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 2.5f, 0, 0), new Keyframe(1, 0, 0, 0));
        Assert.Equal(2.5f, arc.Evaluate(0.5f), 5);
        Assert.Equal(1.25f, arc.Evaluate(0.25f), 4);   // Hermite midpoint with flat ends is the average
        Assert.True(arc.Evaluate(0.05f) < 0.125f);      // starts slower than a straight line would
        Assert.Equal(arc.Evaluate(0.3f), arc.Evaluate(0.7f), 4);
        Assert.Equal(0f, arc.Evaluate(2f));
    }

    [Fact]
    public void ExplicitSlopesShapeTheSegment()
    {
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        // Hermite: h10 * m0 at s = 0.5 adds 0.125 * 4 to the midpoint.
        Assert.Equal(0.5f + 0.5f, steep.Evaluate(0.5f), 4);
        var stepped = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 9));
        Assert.Equal(3f, stepped.Evaluate(0.9f));
    }

    [Fact]
    public void KeysOutOfOrderAndEditsAreHonoured()
    {
        var c = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0)) { interpolation = CurveInterpolation.Linear };
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        c.AddKey(0.5f, 0);
        Assert.Equal(0f, c.Evaluate(0.5f), 4);
        c.keys.Find(k => k.time == 0)!.value = 4; // edited in place: the curve is told
        c.Invalidate();
        Assert.Equal(4f, c.Evaluate(-1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }

    [Fact]
    public void GradientBlendsColourAndAlphaApart()
    {
        var g = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1) },
            new[] { new GradientAlphaKey(1, 0.5f), new GradientAlphaKey(0, 1) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Equal(0.5f, mid.B, 4);
        Assert.Equal(1f, mid.A, 4);
        Assert.Equal(0.5f, g.Evaluate(0.75f).A, 4);
        Assert.Equal(Color.Red with { A = 1 }, g.Evaluate(-1));   // ends held
        Assert.Equal(0f, g.Evaluate(2).A);
        g.mode = GradientMode.Fixed;
        Assert.Equal(Color.Red.R, g.Evaluate(0.9f).R);
    }
}
