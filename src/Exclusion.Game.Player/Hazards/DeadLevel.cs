using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Player;

/// <summary>
/// The death hand-off: appears when the player has died (the damage handler spawns it), fades
/// the screen out, and two seconds later removes the player and the HUD and loads the death
/// scene "Ded".
/// </summary>
public sealed class DeadLevel : FirstFrameLoader
{
    public const string DeathScene = "Ded";

    public SceneObject? Player;
    public SceneObject? Hud;

    private static DeadLevel D(SceneLoader l) => (DeadLevel)l;

    private static readonly LoaderStep[] Plan =
    {
        Do(l => { var d = D(l); d.Player = d.W.FindWithTag("Player"); d.Hud = d.W.FindWithTag("Hud"); return true; }),
        Fade, Wait(2),
        Do(l => { var d = D(l); d.Destroy(d.Player); d.Destroy(d.Hud); return true; }),
        Sync,
    };

    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => DeathScene;
}
