using System.Collections;
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// Crosses off-mesh links (jumps, climbs, gaps) for the creature's agent: when the agent reaches
/// one, the controller takes the agent off the navigation system, pauses, turns the creature
/// towards the far end and carries it along the link's <see cref="OffMeshLinkPath"/>, then hands
/// the agent back at the far end. Its presence tells the agent not to cross links by itself.
/// </summary>
public sealed class OffMeshLinkController : Component, IOffMeshLinkTraverser
{
    /// <summary>Base progress per second along the link (1 = the whole link in a second).</summary>
    public float offMeshLinkTraverceSpeed = 1f;
    /// <summary>Pause before the turn, seconds.</summary>
    public float beforeLinkUsageDelay = 0.5f;
    /// <summary>Speed of the turn, per second.</summary>
    public float alignRatio = 5f;
    public SceneEvent onBeforeLinkUsage = new();
    public SceneEvent onLinkUsage = new();
    public SceneEvent onEndOfLinkUsage = new();
    /// <summary>Speed factor by progress along the link.</summary>
    public AnimationCurve traverceSpeedOverRatio = AnimationCurve.Constant(0, 1, 1);
    /// <summary>How long, in units of progress, the creature blends from where it stood into the path.</summary>
    public float lerpToLinkDuration = 0.25f;

    private NavMeshAgent? _agent;
    private Routine? _linkTraverseRoutine;
    private readonly WaitSeconds _wait = new(0);

    public NavMeshAgent? agent => _agent;
    /// <summary>The traversal in progress, or null.</summary>
    public Routine? linkTraverseRoutine => _linkTraverseRoutine;

    protected override void Start() => _agent = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (_linkTraverseRoutine != null || _agent == null) return;
        if (_agent.IsOnOffMeshLink)
        {
            var routine = StartRoutine(TraverceLink(), nameof(TraverceLink));
            if (!routine.IsDone) _linkTraverseRoutine = routine;
        }
    }

    protected override void OnDisable()
    {
        // Switched off mid-crossing: give the agent back, so that the crossing starts over when the creature returns.
        if (_linkTraverseRoutine == null) return;
        StopRoutine(_linkTraverseRoutine);
        _linkTraverseRoutine = null;
        if (_agent != null && !_agent.IsDestroyed) _agent.Enabled = true;
    }

    public IEnumerator TraverceLink()
    {
        var agent = _agent!;
        onBeforeLinkUsage.Invoke();
        var data = agent.CurrentOffMeshLinkData;
        if (!data.Valid)
        {
            _linkTraverseRoutine = null;
            yield break;
        }
        var linkPath = data.LinkObject?.GetComponent<OffMeshLinkPath>();
        // Off the navigation system, the agent leaves the creature's transform to this routine.
        agent.Enabled = false;
        _wait.Seconds = beforeLinkUsageDelay;
        yield return _wait;

        onLinkUsage.Invoke();
        bool forward = IsForward(data.OffMeshLink);
        var fromRotation = Transform.Rotation;
        var flat = data.EndPosition - Transform.Position;
        flat.Y = 0;
        var toRotation = CreatureMotion.LookAlong(flat, fromRotation);
        for (float factor = 0; factor <= 1f; factor += Time.DeltaTime * alignRatio)
        {
            Transform.Rotation = EulerMath.Slerp(fromRotation, toRotation, factor);
            yield return null;
        }

        var startPosition = Transform.Position;
        if (linkPath != null)
        {
            for (float progress = 0; progress <= 1f;)
            {
                float along = forward ? progress : 1 - progress;
                var point = linkPath.Evaluate(along);
                // Blend from where the creature stood into the path over the first stretch of the link.
                float blend = progress <= 0 ? 1f : Math.Clamp(Math.Clamp(lerpToLinkDuration - progress, 0f, 1f) / progress, 0f, 1f);
                if (point is { } p) Transform.Position = Vector3.Lerp(p, startPosition, blend);
                progress += offMeshLinkTraverceSpeed * traverceSpeedOverRatio.Evaluate(along) * Time.DeltaTime;
                yield return null;
            }
        }

        agent.Enabled = true;
        onEndOfLinkUsage.Invoke();
        yield return null;
        agent.CompleteOffMeshLink();
        _linkTraverseRoutine = null;
    }

    /// <summary>Forward when the creature stands nearer the link's start than its end (a link added from code counts as forward).</summary>
    private bool IsForward(OffMeshLink? link)
    {
        if (link?.StartTransform == null || link.EndTransform == null) return true;
        var here = Transform.Position;
        return Vector3.Distance(here, link.StartTransform.Position) < Vector3.Distance(here, link.EndTransform.Position);
    }
}
