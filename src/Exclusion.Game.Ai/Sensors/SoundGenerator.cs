using System.Collections;
using Exclusion.Animation;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Squad;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// Turns the player's footsteps and shots into sound events of the squad AI: a footstep every
/// <see cref="updatePerioud"/> seconds while he moves fast enough, its radius growing with speed,
/// and a loud one for each shot.
/// </summary>
public sealed class SoundGenerator : Component
{
    public float updatePerioud = 0.5f;
    public float minSpeedToProduceSound = 0.5f;
    public float shootingSoundRange = 20f;
    /// <summary>Footstep sound radius by speed.</summary>
    public AnimationCurve radiousThroughSpeed = AnimationCurve.Linear(0, 0, 3, 12);

    private FirstPersonController? _controller;
    private Activity? _attack;
    private Action? _onShot;

    public FirstPersonController? controller => _controller;

    protected override void Start()
    {
        _controller = GetComponent<FirstPersonController>();
        _attack = _controller?.EventHandler?.Attack;
        if (_attack != null)
        {
            _onShot = EmmitShootingSound;
            _attack.Started += _onShot;
        }
        StartRoutine(Footsteps(), nameof(Footsteps));
    }

    protected override void OnDestroy()
    {
        if (_attack != null && _onShot != null) _attack.Started -= _onShot;
        _attack = null;
    }

    private IEnumerator Footsteps()
    {
        var wait = new WaitSeconds(updatePerioud);
        while (true)
        {
            var speed = _controller != null && !_controller.IsDestroyed ? _controller.Velocity.Length() : 0f;
            if (speed >= minSpeedToProduceSound) MakeSound(radiousThroughSpeed.Evaluate(speed));
            yield return wait;
        }
    }

    /// <summary>The sound of one shot.</summary>
    public void EmmitShootingSound() => MakeSound(shootingSoundRange);

    private void MakeSound(float radius)
    {
        // Only an existing squad controller has listeners; with none nobody is there to hear.
        var world = World;
        if (world == null) return;
        var squad = world.GetService<SquadController>();
        if (squad == null || squad.IsDestroyed) squad = world.FindObjectOfType<SquadController>();
        squad?.CreateSoundEvent(Transform.Position, radius);
    }
}
