/*
 * Supplies the world, the player and the input helpers that the tests share. The constructor
 * installs physics into the loop, lays the floor if wanted, and builds the player completely
 * before adding him to the world. After that nothing advances by itself: a test sets World.Input
 * and calls Frames, on which Seconds, HoldAxis, HoldKey, Tap and Pull all rest. The small
 * components at the end record what reaches them, so tests can read the result from plain fields.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson.Tests;

/// <summary>
/// A small world with physics, a floor and the player built as the prefab builds him: body, hub,
/// look, inventory, health, hands and three weapons under the camera (PM, AK74, SVD).
/// </summary>
internal sealed class PlayerFixture
{
    public const float Frame = 1f / 60f;
    public readonly World World = new();
    public readonly GameLoop Loop;
    public readonly PhysicsWorld Physics;
    /// <summary>
    /// These fields are filled by BuildPlayer, which the constructor calls, so they are set before
    /// a test can read them. The null! only quiets the compiler.
    /// </summary>
    public SceneObject Player = null!;
    public FirstPersonController Body = null!;
    public PlayerEventHandler Hub = null!;
    public TouchLook Look = null!;
    public PlayerInventory Inventory = null!;
    public PlayerDamageHandler Health = null!;
    public PlayerInteraction Hands = null!;
    public WeaponHandler Weapons = null!;
    public Transform Head = null!, Eye = null!;

    /// <summary>
    /// The stock callback can change the inventory before the player enters the world. Pass floor:
    /// false when movement does not matter and nothing needs to hold him up.
    /// </summary>
    public PlayerFixture(Action<PlayerInventory>? stock = null, bool floor = true)
    {
        Loop = new GameLoop(World);
        Physics = PhysicsWorld.Install(World, Loop);
        // One unit thick and centred at -0.5, so the top lies at Y = 0, where the player's feet
        // start.
        if (floor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        BuildPlayer(stock);
    }

    private void BuildPlayer(Action<PlayerInventory>? stock)
    {
        // Stays outside the world until the end of this method, so head, camera, weapons and stock
        // are all in place when the world takes him in.
        var root = new SceneObject("Main Player") { Tag = "Player" };
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
        var cam = new SceneObject("PlayerCamera");
        cam.Transform.SetParent(head.Transform, false);
        cam.AttachComponent(new Camera());

        root.AttachComponent(new CharacterController { radius = 0.4f, height = 1.8f });
        root.AttachComponent(Hub = new PlayerEventHandler());
        root.AttachComponent(Body = new FirstPersonController { Head = head.Transform });
        root.AttachComponent(Look = new TouchLook());
        root.AttachComponent(Inventory = new PlayerInventory());
        root.AttachComponent(Health = new PlayerDamageHandler { MaxHealth = 10 });
        root.AttachComponent(Hands = new PlayerInteraction());
        root.AttachComponent(Weapons = new WeaponHandler { CurrentWeaponIndex = 1 });
        root.AttachComponent(new PlayerData());

        // Zero spread and recoil keep shots on the line of sight, so results repeat from run to
        // run.
        AddWeapon(cam, new Weapon { WeaponName = "PM", MagazineCapacity = 8, RateOfFire = 4, Spread = 0, ZoomSpread = 0, Damage = 2, Range = 50, RecoilKick = 0 }, 1f);
        AddWeapon(cam, new Weapon { WeaponName = "AK74", MagazineCapacity = 30, RateOfFire = 10, Automatic = true, Spread = 0, ZoomSpread = 0, Damage = 3, Range = 80, RecoilKick = 0 }, 2f);
        AddWeapon(cam, new Weapon { WeaponName = "SVD", MagazineCapacity = 10, RateOfFire = 1, Spread = 0, ZoomSpread = 0, Damage = 9, Range = 200, CanZoom = true, ZoomFieldOfView = 20, RecoilKick = 0 }, 2.5f);

        // Only the PM has an inventory entry by default. A test that needs another weapon owned or
        // loaded adds its entry through stock.
        Inventory.Weapons.Add(new WeaponItem { Weapon = "PM", Owned = true, Loaded = 8, Reserve = 16 });
        stock?.Invoke(Inventory);
        Player = World.Add(root);
        Head = head.Transform;
        Eye = cam.Transform;
    }

    private static void AddWeapon(SceneObject camera, Weapon weapon, float reload)
    {
        var o = new SceneObject(weapon.WeaponName);
        o.Transform.SetParent(camera.Transform, false);
        o.AttachComponent(weapon);
        o.AttachComponent(new WeaponReloader { ReloadDuration = reload });
    }

    /// <summary>
    /// The match is exact, and First throws if no weapon has that name.
    /// </summary>
    public Weapon WeaponNamed(string name) => Weapons.Weapons.First(w => w.WeaponName == name);

    /// <summary>
    /// Position is the world position, as the object has no parent. Extra components go on before
    /// the object joins the world, and a caller passing them by position must give trigger first.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, params Component[] extra)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AttachComponent(new BoxCollider { size = size, isTrigger = trigger });
        foreach (var c in extra) o.AttachComponent(c);
        return World.Add(o);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Frame(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, so 0.1 s is 6 frames and anything under half a frame runs none.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>Holds an axis for <paramref name="seconds"/>, then lets it go.</summary>
    public void HoldAxis(string axis, float value, float seconds)
    {
        World.Input.SetAxis(axis, value);
        Seconds(seconds);
        // No frame runs after the release, so the game sees it only when the caller steps again.
        World.Input.SetAxis(axis, 0);
    }

    public void HoldKey(Key key, float seconds)
    {
        World.Input.SetKey(key, true);
        Seconds(seconds);
        World.Input.SetKey(key, false);
    }

    public void Tap(Key key)
    {
        World.Input.Tap(key);
        // One frame lets the press be seen; effects that finish later, such as a destroyed object
        // disappearing, may need more.
        Frames(1);
    }

    /// <summary>One pull of the trigger: down for a frame, then up for a frame.</summary>
    public void Pull()
    {
        World.Input.SetAxis("Fire1", 1);
        Frames(1);
        // The frame at zero keeps two pulls in a row from merging into one long hold.
        World.Input.SetAxis("Fire1", 0);
        Frames(1);
    }
}

/// <summary>Counts the hits it takes.</summary>
internal sealed class HitCounter : Component, IWeaponTarget
{
    public readonly List<float> Hits = new();
    /// <summary>
    /// Sums the list on each read and gives 0 when nothing has hit.
    /// </summary>
    public float Total => Hits.Sum();
    public void OnWeaponHit(in WeaponHit hit) => Hits.Add(hit.Damage);
}

/// <summary>A use target's operation.</summary>
internal sealed class Door : Component
{
    public int Opened;
    /// <summary>
    /// The name must equal the Operation text of the UseTarget beside it, "opendoor", or the use
    /// will not reach it.
    /// </summary>
    public void opendoor() => Opened++;
}

/// <summary>A start condition for Run that a test switches.</summary>
internal sealed class RunGate : Component
{
    public bool Allow = true;
    public int Asked;
    private PlayerEventHandler? _hub;
    /// <summary>
    /// Looks for the hub when enabled, so the player must already be in the world. Without a hub
    /// the gate stays unregistered and refuses nothing.
    /// </summary>
    protected override void OnEnable() { _hub = World!.FindObjectOfType<PlayerEventHandler>(); _hub?.Register(this); }
    protected override void OnDisable() => _hub?.Unregister(this);
    /// <summary>
    /// The hub finds this by its name. Asked rises on refusals too, which lets a test see that the
    /// run keeps being retried.
    /// </summary>
    private bool CanStart_Run() { Asked++; return Allow; }
}

/// <summary>Counts how often its object came to life (a death hand-off stand-in).</summary>
internal sealed class StartCounter : Component
{
    public bool HasStarted;
    /// <summary>
    /// Does not run while the object is inactive, so the flag tells a spawned copy from its dormant
    /// template.
    /// </summary>
    protected override void Start() => HasStarted = true;
}
