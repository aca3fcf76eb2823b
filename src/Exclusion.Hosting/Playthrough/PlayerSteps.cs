/*
 * Adds the player's step words to the step table and supplies the steps behind them. The lambdas
 * run while the script is parsed, so a malformed line is rejected before the run starts; the step
 * objects they build run later, before a frame, and work through PlayerScripting. Use and teleport
 * report only failures, while walk-to and expect health also count a pass.
 */
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Hosting;

/// <summary>The script steps that act through the player: use, walk-to, teleport and expect health.</summary>
internal static class PlayerSteps
{
    public static void AddTo(PlaythroughSteps t)
    {
        t.Add("use", "use PATH", a => { a.ExpectCount(1, 1); return new Act(a[0], (ctx, target) => PlayerScripting.Use(ctx.World, target)); });
        t.Add("teleport", "teleport PATH", a => { a.ExpectCount(1, 1); return new Act(a[0], (ctx, target) => PlayerScripting.Teleport(ctx.World, target)); });
        t.Add("walk-to", "walk-to PATH within S", a =>
        {
            a.ExpectCount(3, 3);
            a.Keyword(1, "within");
            return new WalkStep(a[0], a.Seconds(2));
        });
        t.Add("expect health", "expect health above|below N", a =>
        {
            a.ExpectCount(2, 2);
            var above = a[0] switch
            {
                "above" => true,
                "below" => false,
                _ => throw a.Wrong($"'{a[0]}' is neither above nor below"),
            };
            // The invariant culture makes "0.5" read the same on a machine whose locale writes a
            // decimal comma.
            if (!float.TryParse(a[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var limit))
                throw a.Wrong($"'{a[1]}' is not a number");
            return new ExpectHealthStep(above, limit);
        });
    }

    /// <summary>An action on a target: counts only when it fails.</summary>
    private sealed class Act(string target, Func<PlaythroughContext, Exclusion.Engine.SceneObject, ScriptResult> act) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var obj = ctx.Find(target, out var why);
            if (obj == null) { ctx.Fail(why!); return true; }
            var result = act(ctx, obj);
            if (!result.Ok) ctx.Fail(result.Message);
            return true;
        }
    }

    private sealed class WalkStep(string target, double within) : IPlaythroughStep
    {
        /// <summary>
        /// Null until the first Run, then kept across frames so that one walk continues instead of
        /// a new one starting each time.
        /// </summary>
        private PlayerWalk? _walk;

        public bool Run(PlaythroughContext ctx)
        {
            if (_walk == null)
            {
                var obj = ctx.Find(target, out var why);
                if (obj == null) { ctx.Fail(why!); return true; }
                _walk = PlayerScripting.WalkTo(ctx.World, obj, within);
            }
            // The walk gets the seconds since this step first ran; Walking is the one status that
            // holds the script for another frame.
            switch (_walk.Step(ctx.StepElapsed))
            {
                case WalkStatus.Walking: return false;
                case WalkStatus.Arrived: _walk.Cancel(); ctx.Pass(); return true;
                // Any status other than Walking or Arrived ends the step as a failure, with the
                // walk's own message as the reason.
                default: _walk.Cancel(); ctx.Fail(_walk.Message); return true;
            }
        }
    }

    private sealed class ExpectHealthStep(bool above, float limit) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var result = PlayerScripting.ExpectHealth(ctx.World, above, limit);
            if (result.Ok) ctx.Pass(); else ctx.Fail(result.Message);
            return true;
        }
    }
}
