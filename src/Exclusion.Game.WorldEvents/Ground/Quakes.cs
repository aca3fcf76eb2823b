using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Shakes (or opens) the ground on the virtual button "Fire1": the effect object comes on and the
/// animation object plays its "Quake" clip at full speed. "Fire2" freezes the clip on its first
/// frame and hides the effect. Earthquake and Sinkhole differ only in their field names.
/// </summary>
public abstract class QuakeDriver : Component
{
    public const string QuakeState = "Quake";
    public const string StartButton = "Fire1";
    public const string ResetButton = "Fire2";

    /// <summary>The clip player of the animation object, taken on the first frame.</summary>
    public ClipPlayer? ani;

    private static readonly WaitSeconds Settle = new(0.1f);
    private VirtualButtonEdge _start, _reset;

    protected abstract SceneObject? Effect { get; }
    protected abstract SceneObject? AnimationObject { get; }

    protected override void Start()
    {
        Hide(Effect);
        ani = AnimationObject?.GetComponent<ClipPlayer>();
    }

    protected override void Update()
    {
        var input = W.Input;
        if (_start.WentDown(input, StartButton)) StartRoutine(Quake());
        if (_reset.WentDown(input, ResetButton)) Freeze();
    }

    private IEnumerator Quake()
    {
        if (ani?[QuakeState] is { } state) state.speed = 1;
        Show(Effect);
        ani?.Play();
        yield return Settle;
    }

    private void Freeze()
    {
        if (ani?[QuakeState] is { } state)
        {
            state.time = 0;
            state.speed = 0;
        }
        ani?.Play();
        Hide(Effect);
    }
}

public sealed class Earthquake : QuakeDriver
{
    public SceneObject? earthquakeFX;
    public SceneObject? earthquakeAnim;
    protected override SceneObject? Effect => earthquakeFX;
    protected override SceneObject? AnimationObject => earthquakeAnim;
}

public sealed class Sinkhole : QuakeDriver
{
    public SceneObject? sinkholeFX;
    public SceneObject? sinkholeAnim;
    protected override SceneObject? Effect => sinkholeFX;
    protected override SceneObject? AnimationObject => sinkholeAnim;
}

/// <summary>Sets off three explosions one second apart, once, from its first frame.</summary>
public sealed class BoomBuum : Component
{
    public SceneObject? BOM1;
    public SceneObject? BOM2;
    public SceneObject? BOM3;

    protected override void Start() => StartRoutine(Chain());

    private IEnumerator Chain()
    {
        var second = new WaitSeconds(1);
        Show(BOM1);
        yield return second;
        Show(BOM2);
        yield return second;
        Show(BOM3);
    }
}
