/*
 * Steps SceneScore.NextTension at 60 frames a second through one continuous story, in which each
 * check starts from the tension the previous one left.
 */
namespace Exclusion.Hosting.Tests;

public class SceneScoreTensionTests
{
    [Fact]
    public void TensionSwellsWhileSeenHoldsAMomentWhenLostThenDiesAway()
    {
        const float dt = 1 / 60f;
        float t = 0, since = float.PositiveInfinity;
        float Run(float seconds, bool seen)
        {
            // Rounding keeps a quotient such as 29.999 from losing a frame.
            for (int i = 0; i < (int)MathF.Round(seconds / dt); i++)
            {
                since = seen ? 0 : since + dt;
                t = SceneScore.NextTension(t, since, dt);
            }
            return t;
        }
        Assert.Equal(0f, Run(5, seen: false));                              // nothing has seen him: silence
        Assert.InRange(Run(SceneScore.TensionRise / 2, seen: true), 0.45f, 0.55f);
        Assert.Equal(1f, Run(SceneScore.TensionRise, seen: true));          // full, and no further
        Assert.Equal(1f, Run(SceneScore.TensionHold - 0.1f, seen: false));  // lost a moment ago: held
        // The first 0.1 s uses up the rest of the hold; the remaining time is half a fall, so
        // about 0.5 is left.
        Assert.InRange(Run(SceneScore.TensionFall / 2 + 0.1f, seen: false), 0.45f, 0.55f);
        Assert.InRange(Run(0.5f, seen: true), 0.7f, 0.9f);                  // seen again: rises from where it was
        Assert.Equal(0f, Run(SceneScore.TensionHold + SceneScore.TensionFall + 1, seen: false));
    }
}
