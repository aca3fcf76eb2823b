using Exclusion.Engine;

namespace Exclusion.Game.Ai.Decorations;

/// <summary>Slowly heals the damageable body on its own object, up to full health.</summary>
public sealed class Regenerator : Component
{
    /// <summary>Health per second.</summary>
    public float amount = 1f;
    public Destructable? destructable;

    protected override void OnEnable() => destructable = GetComponent<Destructable>();

    protected override void Update()
    {
        var body = destructable;
        if (body == null || ((Component)body).IsDestroyed || body.IsDestroyed) return;
        var health = body.HealthAmount;
        // Health at zero means the body was destroyed; healing it would bring it back without a respawn.
        if (MathF.Abs(health) < float.Epsilon * 8) return;
        body.HealthAmount = health + amount * Time.DeltaTime;
    }
}
