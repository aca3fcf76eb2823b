using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Monsters;
using Exclusion.Hosting;

namespace Exclusion.Content.Tests;

/// <summary>
/// The bestiary's previewer steps every creature on a plinth through the same gaits. A creature
/// whose controller comes from its level's prefab rather than the scene must hold them too, or it
/// stands still (and the log warns) while the others move on.
/// </summary>
[Collection(RunsTheGame.Name)]
public class BestiaryPreviewTests
{
    [Fact]
    public void Every_creature_on_a_plinth_plays_every_previewed_gait()
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Bestiary"));
            runtime.Frame(HeadlessHost.FrameSeconds);
            var animators = runtime.World.Find("PlayerGroup")!.GetComponentsInChildren<Animator>();
            Assert.True(animators.Count >= 9, $"only {animators.Count} animators on the plinths");
            var stuck = new List<string>();
            foreach (var state in PlayManager.PreviewStates)
                foreach (var animator in animators)
                {
                    animator.Play(state);
                    if (!animator.GetCurrentAnimatorStateInfo().IsName(state))
                        stuck.Add($"{animator.SceneObject.Path} has no '{state}'");
                }
            Assert.True(stuck.Count == 0, string.Join(Environment.NewLine, stuck));
        }
        finally { runtime.Shutdown(); }
    }
}
