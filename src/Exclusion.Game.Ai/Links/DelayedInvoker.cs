using Exclusion.Engine;

namespace Exclusion.Game.Ai.Utility;

/// <summary>Fires its scene-wired event <see cref="delay"/> seconds after each <see cref="Invoke"/>.</summary>
[SceneName("Utility.DelayedInvoker")]
public sealed class DelayedInvoker : Component
{
    public float delay;
    public SceneEvent events = new();

    public void SetDelay(float value) => delay = value;

    /// <summary>Schedules one more firing; earlier ones still pending stay scheduled.</summary>
    public void Invoke() => Invoke(nameof(DoInvoke), delay);

    public void DoInvoke() => events.Invoke();
}
