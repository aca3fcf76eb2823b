using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>An item lying in the world: using it puts <see cref="count"/> of the item into the inventory.</summary>
public sealed class Pickup : Interactable
{
    /// <summary>Raised with the item and the count of every pickup taken.</summary>
    public static event Action<ItemDescriptor, int>? OnPickupItemCollected;

    public ItemDescriptor? itemDescriptor;
    public int count = 1;
    /// <summary>Spawned where the pickup lay, if set.</summary>
    public SceneObject? instantiateOnCollect;

    public static void ResetClassWide() => OnPickupItemCollected = null;

    public override bool TryInteract(FirstPersonController player)
    {
        if (itemDescriptor != null) OnPickupItemCollected?.Invoke(itemDescriptor, count);
        Destroy(SceneObject);
        SpawnLive(World, instantiateOnCollect, Transform.Position, Transform.Rotation);
        return true;
    }
}

/// <summary>The effect object of a used item: raises its effect on its first frame and goes after <see cref="lifetime"/> seconds.</summary>
public sealed class Item : Component
{
    public float lifetime = 0.5f;
    public SceneEvent onUse = new();

    protected override void Start()
    {
        onUse.Invoke();
        Destroy(SceneObject, lifetime);
    }
}

/// <summary>A use button's count: its first label shows <see cref="format"/> with the count of its item.</summary>
public sealed class ItemButton : Component
{
    public ItemDescriptor? item;
    public string format = "x{0}";

    private UiLabel? _label;
    private Action<ItemDescriptor, int>? _update;
    private Action<Inventory>? _force;

    protected override void Awake()
    {
        _label = GetComponentInChildren<UiLabel>(includeInactive: true);
        _update = UpdateText;
        _force = ForceUpdate;
        Inventory.OnItemCountChanged += _update;
        Inventory.OnForceUpdateItemsCount += _force;
    }

    protected override void OnDestroy()
    {
        if (_update != null) Inventory.OnItemCountChanged -= _update;
        if (_force != null) Inventory.OnForceUpdateItemsCount -= _force;
    }

    public void UpdateText(ItemDescriptor descriptor, int count)
    {
        if (item == null || descriptor == null || descriptor.name != item.name) return;
        Write(count);
    }

    public void ForceUpdate(Inventory inventory) => Write(inventory.GetItemsCount(item));

    private void Write(int count)
    {
        if (_label == null) return;
        try { _label.text = string.Format(format, count); }
        catch (FormatException)
        {
            // A broken authored format must not stop the other buttons hearing the same event.
            Log.Warning($"ItemButton on '{SceneObject.Path}': format '{format}' is not a valid count format; showing the bare count.");
            _label.text = count.ToString();
        }
    }
}

/// <summary>Vodka: touching it warms the player at once, if he has a body temperature.</summary>
public sealed class VodkaPickup : TouchPickup
{
    public float Warm = 5f;

    public override bool TryGive(FirstPersonController player)
    {
        var temperature = player.GetComponent<TemperatureController>();
        if (temperature == null) return false;
        temperature.ChangeTemperatureImmediate(Warm);
        return true;
    }
}

/// <summary>
/// The artefact hunt of a level: five artefacts to find. The first one taken brings the monster
/// out at <see cref="monsterPlace"/>; the last one removes the object named "Exit" and plays the
/// final sound.
/// </summary>
public sealed class ArtefactCounter : ClassWideCounter<ArtefactCounter>, IClassWideStart
{
    /// <summary>The count: artefacts still to be found, shared by the level's pickers.</summary>
    public static int StartCount => 5;
    public const string ExitName = "Exit";

    public Transform? monsterPlace;
    public Transform? monsterStartPlace;
    public bool mainCount4 = true, mainCount3 = true, mainCount2 = true, mainCount1 = true, mainCount0 = true;
    public SceneObject? monster;
    public AudioClip? finalSound;
    public AudioSource? audioEnter;

    protected override void Start()
    {
        W.Input.PointerLocked = true;
        base.Start();
    }

    protected override void Update()
    {
        if (mainCount == StartCount)
        {
            Hide(monster);
            if (monster != null && monsterStartPlace != null) monster.Transform.Position = monsterStartPlace.Position;
            return;
        }
        // Each step fires once the counter is at or past it: two artefacts taken in one frame must
        // not skip the monster's entrance or the exit.
        if (mainCount <= 4 && mainCount4)
        {
            if (monster != null && monsterPlace != null) monster.Transform.Position = monsterPlace.Position;
            Show(monster);
            mainCount4 = false;
        }
        if (mainCount <= 3) mainCount3 = false;
        if (mainCount <= 2) mainCount2 = false;
        if (mainCount <= 1) mainCount1 = false;
        if (mainCount <= 0 && mainCount0)
        {
            Destroy(W.Find(ExitName));
            if (audioEnter != null)
            {
                audioEnter.clip = finalSound;
                audioEnter.Play();
            }
            mainCount0 = false;
        }
    }
}

/// <summary>One artefact: a tap within ten units of the player takes it.</summary>
public sealed class ArtefactPicker : Component, IPointerDown
{
    public const float Reach = 10f;
    public const string PlayerName = "Main Player";

    public SceneObject? thisObject;
    public AudioClip? pickSound;
    public AudioSource? audioEnter;

    public void OnPointerDown()
    {
        var player = W.Find(PlayerName);
        if (player == null || System.Numerics.Vector3.Distance(Transform.Position, player.Transform.Position) >= Reach) return;
        pickup();
    }

    public void pickup()
    {
        if (audioEnter != null)
        {
            audioEnter.clip = pickSound;
            audioEnter.Play();
        }
        ArtefactCounter.mainCount--;
        Destroy(thisObject);
    }
}

/// <summary>A quest object that only disappears when taken.</summary>
public sealed class VolkPicap : Component
{
    public SceneObject? Dinozavr;

    public void Pickap() => Hide(Dinozavr);
}
