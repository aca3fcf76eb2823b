using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>The spider's sequence: its three clips one after another, two seconds apart.</summary>
public sealed class Pauk : Component
{
    private const float Gap = 2f;

    /// <summary>The spider, with a clip player.</summary>
    [SceneName("Pauk")] public SceneObject? Spider;
    public AnimationClip? Pauk1, Pauk2, Pauk3;

    protected override void Start() => StartRoutine(Sequence(), nameof(Sequence));

    private IEnumerator Sequence()
    {
        Play(Pauk3);
        yield return new WaitSeconds(Gap);
        Play(Pauk2);
        yield return new WaitSeconds(Gap);
        Play(Pauk1);
    }

    private void Play(AnimationClip? clip)
    {
        var player = Spider?.GetComponent<ClipPlayer>();
        if (player == null || clip == null) return;
        player.clip = clip;
        player.Play();
    }
}
