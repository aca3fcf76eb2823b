using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's body: walks, runs, crouches and jumps a capsule <see cref="CharacterController"/>
/// on the same object from the movement axes ("Horizontal", "Vertical"), Shift or the left
/// bumper to run, C or the B button to crouch, "Jump" (Space, the A button) to jump. Running is
/// the hub's Run activity, so anything with a <c>CanStart_Run</c> (stamina) can refuse it.
/// The object's position is the player's feet; <see cref="Head"/> is the eye, raised to
/// <see cref="EyeHeight"/> (lower while crouching). Scripts can steer it with <see cref="ScriptedDirection"/>.
/// </summary>
public sealed class FirstPersonController : Component, ITriggerEnter
{
    public float WalkSpeed = 4f;
    public float RunSpeed = 7f;
    public float CrouchSpeed = 2f;
    /// <summary>How high a jump lifts the feet, world units.</summary>
    public float JumpHeight = 1f;
    /// <summary>Downward acceleration while airborne (negative).</summary>
    public float Gravity = -20f;
    /// <summary>Capsule height standing and crouching; the capsule stands on the object's origin.</summary>
    public float StandHeight = 1.8f;
    public float CrouchHeight = 1.1f;
    /// <summary>Eye height above the feet while standing; crouching lowers it by the height difference.</summary>
    public float EyeHeight = 1.65f;
    /// <summary>How fast the eye follows a crouch or stand, units per second.</summary>
    public float CrouchSmoothing = 4f;
    /// <summary>The eye (the pitch pivot that carries the cameras).</summary>
    public Transform? Head;
    /// <summary>Raised when the player leaves the ground by jumping.</summary>
    public SceneEvent OnJump = new();
    /// <summary>Raised when the player lands, with the downward speed at impact.</summary>
    public SceneEvent<float> OnLand = new();

    private CharacterController? _cc;
    private PlayerEventHandler? _hub;
    private float _verticalSpeed;
    private float _eye;
    private bool _wasGrounded = true;
    private bool _crouching;
    private readonly PlayerRays _rays = new();

    /// <summary>False stops all control (death, cutscenes); gravity still acts.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>When set, the body walks along this world direction instead of reading the axes (playthrough scripts).</summary>
    public Vector3? ScriptedDirection { get; set; }

    /// <summary>Velocity of the last move, world units per second.</summary>
    public Vector3 Velocity { get; private set; }
    public bool IsGrounded => _cc?.isGrounded ?? false;
    public bool IsCrouching => _crouching;
    public bool IsRunning => _hub?.Run.Active ?? false;
    public CharacterController? Controller => _cc;
    public PlayerEventHandler? EventHandler => _hub;

    /// <summary>The eye's height above the feet now.</summary>
    public float CurrentEyeHeight => _eye;

    protected override void Awake()
    {
        _cc = GetComponent<CharacterController>();
        _hub = GetComponent<PlayerEventHandler>();
        _eye = EyeHeight;
        ApplyCapsule(StandHeight);
        if (GetComponent<SafeGround>() == null) AddComponent<SafeGround>(); // no fall out of a level is for ever
    }

    protected override void OnEnable() => _hub?.Register(this);
    protected override void OnDisable() => _hub?.Unregister(this);

    /// <summary>Running needs ground under the feet, a standing body, and no aiming down the sights.</summary>
    private bool CanStart_Run() => InputEnabled && !_crouching && !(_hub?.Zoom.Active ?? false);

    protected override void Update()
    {
        if (_cc == null) return;
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var input = W.Input;

        var jump = JumpPressed(input);
        var move = ReadMove(input);
        var options = PlayerOptionsService.For(W).Options;
        bool moving = move.LengthSquared() > 0.01f;
        bool runAllowed = InputEnabled && ScriptedDirection == null;
        bool wantsCrouch = Wants(options.ToggleCrouch, ref _crouchLatched, InputEnabled, input, Key.C, Key.GamepadB);
        UpdateCrouch(wantsCrouch);
        // A toggled run ends when the player stops or crouches, as a held one would.
        if (!moving || _crouching) _runLatched = false;
        bool wantsRun = Wants(options.ToggleRun, ref _runLatched, runAllowed, input, Key.LeftShift, Key.GamepadLeftBumper);
        UpdateRun(wantsRun && moving);

        var speed = IsRunning ? RunSpeed : _crouching ? CrouchSpeed : WalkSpeed;
        var horizontal = move * speed;

        var grounded = _cc.isGrounded;
        if (grounded)
        {
            // A small push keeps the capsule on the ground over bumps and down slopes.
            _verticalSpeed = -2f;
            if (jump && InputEnabled && !_crouching)
            {
                _verticalSpeed = MathF.Sqrt(2f * MathF.Abs(Gravity) * MathF.Max(0, JumpHeight));
                OnJump.Invoke();
            }
        }
        else _verticalSpeed += Gravity * dt;

        var flags = _cc.Move((horizontal + new Vector3(0, _verticalSpeed, 0)) * dt);
        if ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0) _verticalSpeed = 0;
        Velocity = _cc.velocity;

        var nowGrounded = _cc.isGrounded;
        if (nowGrounded && !_wasGrounded) OnLand.Invoke(MathF.Max(0, -_verticalSpeed));
        _wasGrounded = nowGrounded;
        UpdateEye(dt);
    }

    private bool _jumpHeld;

    /// <summary>The jump button went down this frame (the "Jump" axis, Space or the A button).</summary>
    private bool JumpPressed(InputState input)
    {
        var held = input.Axis("Jump") > 0.5f;
        var pressed = held && !_jumpHeld;
        _jumpHeld = held;
        return pressed || input.WasPressed(Key.Space) || input.WasPressed(Key.GamepadA);
    }

    /// <summary>The wished horizontal movement in world space, length at most 1.</summary>
    private Vector3 ReadMove(InputState input)
    {
        if (ScriptedDirection is { } scripted)
        {
            var flat = new Vector3(scripted.X, 0, scripted.Z);
            return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        }
        if (!InputEnabled) return Vector3.Zero;
        var local = new Vector2(input.Axis("Horizontal"), input.Axis("Vertical"));
        if (local.LengthSquared() > 1) local = Vector2.Normalize(local);
        var forward = Transform.Forward;
        forward = new Vector3(forward.X, 0, forward.Z);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0, -forward.X);
        return right * local.X + forward * local.Y;
    }

    private bool _runLatched, _crouchLatched;

    /// <summary>
    /// Whether a run or crouch key asks for its movement: while held, or (toggle) from one press to
    /// the next. A toggle is dropped while input is off, so a cutscene does not leave the player crouched.
    /// </summary>
    private static bool Wants(bool toggle, ref bool latched, bool allowed, InputState input, Key key, Key pad)
    {
        if (!allowed) { latched = false; return false; }
        if (!toggle) { latched = false; return input.IsHeld(key) || input.IsHeld(pad); }
        if (input.WasPressed(key) || input.WasPressed(pad)) latched = !latched;
        return latched;
    }

    private void UpdateRun(bool wants)
    {
        if (_hub == null) return;
        if (wants) { if (!_hub.Run.Active) _hub.Run.TryStart(); }
        else if (_hub.Run.Active) _hub.Run.Stop();
    }

    private void UpdateCrouch(bool wants)
    {
        if (wants == _crouching) return;
        if (wants)
        {
            _crouching = true;
            _hub?.Run.Stop();
            ApplyCapsule(CrouchHeight);
            return;
        }
        if (!HasHeadroom()) return; // stay down under a low ceiling
        _crouching = false;
        ApplyCapsule(StandHeight);
    }

    private bool HasHeadroom()
    {
        var top = Transform.Position + Vector3.UnitY * (CrouchHeight - 0.05f);
        return !_rays.Cast(W, Transform, top, Vector3.UnitY, StandHeight - CrouchHeight + 0.05f,
            Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out _);
    }

    private void ApplyCapsule(float height)
    {
        if (_cc == null) return;
        _cc.height = height;
        _cc.center = new Vector3(0, height * 0.5f, 0);
        _cc.Rebuild();
    }

    private void UpdateEye(float dt)
    {
        var target = _crouching ? EyeHeight - (StandHeight - CrouchHeight) : EyeHeight;
        _eye = EulerMath.MoveTowards(_eye, target, CrouchSmoothing * dt);
        if (Head != null) Head.LocalPosition = new Vector3(0, _eye, 0);
    }

    /// <summary>Moves the body to a place at once, clearing its fall.</summary>
    public void Teleport(Vector3 feet, float? yawDegrees = null)
    {
        Transform.Position = feet;
        if (yawDegrees is { } yaw) GetComponent<TouchLook>()?.SetView(yaw, null);
        _verticalSpeed = 0;
        Velocity = Vector3.Zero;
        _cc?.Move(Vector3.Zero); // re-seat the capsule's body where the transform now is
        GetComponent<SafeGround>()?.Reset(feet);
    }

    /// <summary>Touch pickups are offered to the player when he walks into their trigger.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!InputEnabled) return;
        var pickup = other.GetComponentInParent<TouchPickup>();
        if (pickup == null || !pickup.IsActiveAndEnabled) return;
        if (pickup.TryGive(this)) pickup.Collected();
    }
}
