using Exclusion.Engine;
using Exclusion.Physics;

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

    protected override void SwitchEffect(bool on) => SceneParts.SetEffect<NoiseAndScratchesEffect>(PlayerCamera, on);

    protected override void PlayerEntered(Collider player)
    {
        SwitchEffect(true);
        SceneParts.Hide(RAD1);
        SceneParts.Show(RAD2);
        SceneParts.Hide(RAD3);
    }

    protected override void PlayerLeft(Collider player)
    {
        SwitchEffect(false);
        SceneParts.Show(RAD1);
        SceneParts.Hide(RAD2);
        SceneParts.Hide(RAD3);
    }
}

/// <summary>Biological area: the chromatic television look, and the biological indicator at its middle step.</summary>
public sealed class TriggerEffect1 : AreaEffectTrigger
{
    public SceneObject? BIO1;
    public SceneObject? BIO2;
    public SceneObject? BIO3;

    protected override void SwitchEffect(bool on) => SceneParts.SetChromatic(PlayerCamera, on);

    protected override void PlayerEntered(Collider player)
    {
        SwitchEffect(true);
        SceneParts.Hide(BIO1);
        SceneParts.Show(BIO2);
        SceneParts.Hide(BIO3);
    }

    protected override void PlayerLeft(Collider player)
    {
        SwitchEffect(false);
        SceneParts.Show(BIO1);
        SceneParts.Hide(BIO2);
        SceneParts.Hide(BIO3);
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

    protected override void SwitchEffect(bool on) => SceneParts.SetEffect<NoiseAndScratchesEffect>(PlayerCamera, on);

    protected override void PlayerEntered(Collider player)
    {
        if (triggerEnter) return;
        triggerEnter = true;
        triggerExit = false;
        SwitchEffect(true);
        SceneParts.Hide(BIO1);
        SceneParts.Show(BIO2);
    }

    protected override void PlayerLeft(Collider player)
    {
        if (triggerExit) return;
        triggerExit = true;
        triggerEnter = false;
        SwitchEffect(false);
        SceneParts.Show(BIO1);
        SceneParts.Hide(BIO2);
    }
}
