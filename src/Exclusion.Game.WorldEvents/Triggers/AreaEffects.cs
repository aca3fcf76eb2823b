using Exclusion.Engine;
using Exclusion.Physics;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Shows the player that he is inside an area: a screen effect on the player's camera object and a
/// step of an indicator ladder (outside / inside a light zone / inside a full zone). The camera
/// object already carries the effect, disabled; the trigger only switches it.
/// </summary>
public abstract class AreaEffectTrigger : PlayerAreaTrigger
{
    /// <summary>The scene object carrying the player's screen effects.</summary>
    public SceneObject? PlayerCamera;

    protected abstract void SwitchEffect(bool on);
}

/// <summary>Radiation area: film grain and scratches, and the radiation indicator at its middle step.</summary>
public sealed class TriggerEffect : AreaEffectTrigger
{
    public SceneObject? RAD1;
    public SceneObject? RAD2;
    public SceneObject? RAD3;

    protected override void SwitchEffect(bool on) => SetEffect<NoiseAndScratchesEffect>(PlayerCamera, on);

    protected override void PlayerEntered(Collider player)
    {
        SwitchEffect(true);
        Hide(RAD1);
        Show(RAD2);
        Hide(RAD3);
    }

    protected override void PlayerLeft(Collider player)
    {
        SwitchEffect(false);
        Show(RAD1);
        Hide(RAD2);
        Hide(RAD3);
    }
}

/// <summary>Biological area: the chromatic television look, and the biological indicator at its middle step.</summary>
public sealed class TriggerEffect1 : AreaEffectTrigger
{
    public SceneObject? BIO1;
    public SceneObject? BIO2;
    public SceneObject? BIO3;

    protected override void SwitchEffect(bool on) => SetTelevision(PlayerCamera, TelevisionLook.Chromatic, on);

    protected override void PlayerEntered(Collider player)
    {
        SwitchEffect(true);
        Hide(BIO1);
        Show(BIO2);
        Hide(BIO3);
    }

    protected override void PlayerLeft(Collider player)
    {
        SwitchEffect(false);
        Show(BIO1);
        Hide(BIO2);
        Hide(BIO3);
    }
}

/// <summary>
/// Film grain and the biological indicator, reacting once per visit: the player's body may bring
/// several colliders, so repeated entries (or exits) in a row are ignored.
/// </summary>
public sealed class TriggerEffect2 : AreaEffectTrigger
{
    public SceneObject? BIO1;
    public SceneObject? BIO2;
    public bool triggerEnter;
    public bool triggerExit;

    protected override void SwitchEffect(bool on) => SetEffect<NoiseAndScratchesEffect>(PlayerCamera, on);

    protected override void PlayerEntered(Collider player)
    {
        if (triggerEnter) return;
        triggerEnter = true;
        triggerExit = false;
        SwitchEffect(true);
        Hide(BIO1);
        Show(BIO2);
    }

    protected override void PlayerLeft(Collider player)
    {
        if (triggerExit) return;
        triggerExit = true;
        triggerEnter = false;
        SwitchEffect(false);
        Show(BIO1);
        Hide(BIO2);
    }
}
