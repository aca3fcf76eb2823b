using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Keeps the player in the level: remembers where he last stood on solid ground and, should he
/// fall through a gap past the physics floor (<see cref="PhysicsWorld.FloorY"/>), puts him back
/// there with one log line, instead of a fall that never ends. Added by the player's body.
/// </summary>
public sealed class SafeGround : Component
{
    /// <summary>How often, in seconds on the ground, the safe spot follows the player.</summary>
    public float RecordEvery = 0.25f;

    private FirstPersonController? _body;
    private Vector3 _safe;
    private float _sinceRecord;

    /// <summary>Where the player goes back to if he falls out of the level.</summary>
    public Vector3 SafeSpot => _safe;

    /// <summary>How many times he was put back.</summary>
    public int Returns { get; private set; }

    protected override void Awake()
    {
        _body = GetComponent<FirstPersonController>();
        if (GetComponent<CharacterController>() is { } controller) controller.OwnerHandlesFalls = true;
        _safe = Transform.Position; // the level's start is safe until he has stood anywhere else
    }

    /// <summary>A new safe spot (a teleport, a loaded save): the old one belongs to another place.</summary>
    public void Reset(Vector3 feet)
    {
        _safe = feet;
        _sinceRecord = 0;
    }

    protected override void LateUpdate()
    {
        if (_body == null) return;
        var feet = Transform.Position;
        var floor = W.GetService<PhysicsWorld>()?.FloorY ?? float.NegativeInfinity;
        if (feet.Y < floor)
        {
            Returns++;
            Log.Warning($"The player fell out of the level at ({feet.X:0.#}, {feet.Y:0.#}, {feet.Z:0.#}) in '{W.ActiveSceneName}'; put back at his last safe spot ({_safe.X:0.#}, {_safe.Y:0.#}, {_safe.Z:0.#}).");
            _body.Teleport(_safe);
            return;
        }
        if (!_body.IsGrounded) return;
        _sinceRecord += Time.DeltaTime;
        if (_sinceRecord < RecordEvery) return;
        _sinceRecord = 0;
        _safe = feet;
    }
}
