using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>
/// The stamina reserve, in seconds of running. Running spends it, anything else refills it;
/// a run may only start with <see cref="RunThreshold"/> seconds in hand, and emptying it stops the
/// run, blurs the view for <see cref="RestRate"/> seconds and plays the exhaustion sound.
/// </summary>
public sealed class StaminaRun : Component
{
    /// <summary>Slack for the float steps: ten seconds of 0.02 s steps do not add up to exactly ten.</summary>
    private const float Slack = 1e-4f;

    public SceneObject? PlayerCamera;
    public AudioSource? SaundEffect;
    public AudioClip? Zvuk;
    public float RunningTime = 10f;
    public float RestRate = 1f;
    public float RunThreshold = 2f;
    public PlayerEventHandler? Player;
    public float availableRunTime;

    protected override void Awake()
    {
        Player = W.FindObjectOfType<PlayerEventHandler>() ?? Player;
        availableRunTime = RunningTime;
    }

    protected override void OnEnable() => Player?.Register(this);
    protected override void OnDisable() => Player?.Unregister(this);

    /// <summary>The Run activity's start condition.</summary>
    public bool CanStart_Run() => availableRunTime >= RunThreshold - Slack;

    protected override void FixedUpdate()
    {
        if (Player == null) return;
        var dt = Time.DeltaTime;
        if (Player.Run.Active)
        {
            availableRunTime -= dt;
            if (availableRunTime <= Slack) Exhaust();
        }
        else availableRunTime = MathF.Min(availableRunTime + dt * RestRate, RunningTime);
    }

    private void Exhaust()
    {
        Player!.Run.Stop();
        availableRunTime = 0;
        SetEffect<BlurEffect>(PlayerCamera, true);
        if (SaundEffect != null)
        {
            SaundEffect.clip = Zvuk;
            SaundEffect.Play();
        }
        StartRoutine(Recover(), "recover");
    }

    private IEnumerator Recover()
    {
        yield return new WaitSeconds(RestRate);
        SetEffect<BlurEffect>(PlayerCamera, false);
    }
}
