/*
 * Runs reload tests and weapon hand-off tests in simulated worlds that move forward when a test
 * calls Run. The reload tests build a player holding two weapons, start or stop Reload on the
 * player's event handler, and then read the camera blur, the sounds played and the loaded count.
 * The hand-off tests call Picap on a component and look for a copy of its template and for scene
 * objects switched on or off. The last test carries a flag from one world to the next through a
 * shared preferences store.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Game.Player.Tests;

public class ReloaderTests
{
    private sealed class Rig
    {
        public readonly GameFixture F = Survival.Fixture();
        public readonly PlayerEventHandler Hub;
        public readonly PlayerInventory Inventory;
        public readonly WeaponHandler Hands;
        public readonly FPWeaponReloader Reloader;
        public readonly ClipPlayer Clips;
        public readonly SceneObject Camera;
        /// <summary>
        /// Shorter than the one-second ReloadDuration, so the reload times checked below follow
        /// from the cycles and not from this clip.
        /// </summary>
        public readonly AnimationClip Reload = new() { name = "AK_Reload", length = 0.4f };

        /// <summary>
        /// The whole hierarchy is wired before it enters the world, and the short run at the end
        /// gives the components some frames before a test acts on them.
        /// </summary>
        public Rig(int loaded, int bulletsPerReload = int.MaxValue, bool withClip = true)
        {
            Camera = F.EffectsCamera();
            var root = new SceneObject("Main Player") { Tag = "Player" };
            var eye = new SceneObject("Eye");
            eye.Transform.SetParent(root.Transform, false);
            Hub = root.AddComponent<PlayerEventHandler>();
            Inventory = root.AddComponent<PlayerInventory>();
            Inventory.Weapons.Add(new WeaponItem { Weapon = "AK74", Owned = true, Loaded = loaded, Reserve = 90 });
            Inventory.Weapons.Add(new WeaponItem { Weapon = "PM", Owned = true, Loaded = 8, Reserve = 8 });
            Hands = root.AddComponent<WeaponHandler>();
            Hands.Eye = eye.Transform;
            // Weapons are numbered from one: 1 is the AK74, added first to the inventory, and
            // SetWeapon(2) later switches to the PM.
            Hands.CurrentWeaponIndex = 1;

            var ak = new SceneObject("AK74");
            ak.Transform.SetParent(eye.Transform, false);
            var model = new SceneObject("Model");
            model.Transform.SetParent(ak.Transform, false);
            Clips = model.AddComponent<ClipPlayer>();
            Clips.playAutomatically = false;
            Clips.clips.Add(Reload);
            ak.AttachComponent(new Weapon { WeaponName = "AK74", MagazineCapacity = 30, Model = model });
            // A ReloadDuration of 1 makes seconds equal cycles, so tests can compare AutoDuration
            // directly with a cycle count.
            Reloader = new FPWeaponReloader
            {
                ReloadDuration = 1, PlayerCamera = Camera, bulletsPerReload = bulletsPerReload,
                AnimationReload = withClip ? Reload : null, SoundReload = Survival.Clip("clack", 0.1f),
            };
            ak.AttachComponent(Reloader);
            // Attached after the reloader, so Reloader.Audio can only resolve once this has run;
            // Clacks depends on it.
            ak.AddComponent<Exclusion.Audio.AudioSource>();

            var pm = new SceneObject("PM");
            pm.Transform.SetParent(eye.Transform, false);
            pm.AttachComponent(new Weapon { WeaponName = "PM", MagazineCapacity = 8 });
            F.World.Add(root);
            F.Run(0.05);
        }

        public bool Blurred => Camera.IsOn<BlurEffect>();
        public int Clacks => Reloader.Audio!.OneShots.Count;
    }

    /// <summary>
    /// The cycle count is the missing cartridges divided by the batch size, rounded up. With 25 of
    /// 30 loaded, 5 / 2 gives 3 cycles, the last covering a single cartridge.
    /// </summary>
    [Theory]
    [InlineData(25, 2, 3)]              // 5 missing, 2 per cycle
    [InlineData(25, 1, 5)]              // one cycle per cartridge
    [InlineData(5, int.MaxValue, 1)]    // by default every reload is one cycle
    public void AReloadRunsOneCyclePerBatchOfMissingCartridgesUnderABlur(int loaded, int perReload, int cycles)
    {
        var rig = new Rig(loaded, perReload);
        Assert.True(rig.Hub.Reload.TryStart());
        Assert.Equal(cycles * 1f, rig.Hub.Reload.AutoDuration);
        Assert.True(rig.Blurred);
        Assert.True(rig.Clips.IsPlaying("AK_Reload"));
        Assert.Equal(1, rig.Clacks);

        // Stops just short of the end, at 2.95 s for three cycles. Each cycle has made its sound
        // by then, while the blur and the reload must still be on.
        rig.F.Run(cycles - 0.05);
        Assert.True(rig.Blurred);
        Assert.True(rig.Hub.Reload.Active);
        Assert.Equal(cycles, rig.Clacks);
        rig.F.Run(0.1);
        Assert.False(rig.Blurred);
        Assert.False(rig.Hub.Reload.Active);
        Assert.Equal(30, rig.Inventory.Loaded("AK74"));
    }

    [Fact]
    public void AFullWeaponStillReloadsForOneCycleWithTheBlur()
    {
        var rig = new Rig(30);
        // Missing counts of zero or below are raised to one cycle, so a reload never gets a zero
        // or negative duration.
        Assert.Equal(1, FPWeaponReloader.CyclesFor(0, int.MaxValue));
        Assert.Equal(1, FPWeaponReloader.CyclesFor(-3, 2));
        rig.Reloader.OnStart_Reload(); // what the controller calls when its Reload starts
        Assert.Equal(1f, rig.Hub.Reload.AutoDuration);
        Assert.True(rig.Blurred);
        rig.F.Run(1.05);
        Assert.False(rig.Blurred);
    }

    /// <summary>
    /// With no clip the reload still starts, lasts one ReloadDuration and sounds once, but the blur
    /// must stay off.
    /// </summary>
    [Fact]
    public void WithoutAReloadAnimationTheControllersOwnReloadRuns()
    {
        var rig = new Rig(10, withClip: false);
        Assert.True(rig.Hub.Reload.TryStart());
        Assert.Equal(1f, rig.Hub.Reload.AutoDuration);
        Assert.False(rig.Blurred);
        Assert.Equal(1, rig.Clacks);
    }

    /// <summary>
    /// Ten missing cartridges at five per cycle make a two-second sequence. The blur is checked at
    /// 1.0 s, after the stop at 0.5 s, and must be gone by 1.05 s, so only the weapon switch can
    /// explain its removal.
    /// </summary>
    [Fact]
    public void TheBlurOutlivesAnEarlyStopButNotTheWeaponBeingPutAway()
    {
        var rig = new Rig(20, bulletsPerReload: 5);
        rig.Hub.Reload.TryStart();
        rig.F.Run(0.5);
        rig.Hub.Reload.Stop();
        rig.F.Run(0.5);
        Assert.True(rig.Blurred); // only the end of the sequence clears it...

        rig.Hands.SetWeapon(2);
        rig.F.Run(0.05);
        Assert.False(rig.Blurred); // ...or the reloading weapon leaving the hands
    }
}

public class HandOffTests
{
    /// <summary>
    /// The template is inactive and the feet are away from the origin, so an active copy at (4, 0,
    /// -2) shows that the hand-off both activated and placed it.
    /// </summary>
    private static (GameFixture f, SceneObject template, Transform feet) Scene()
    {
        var f = Survival.Fixture();
        var feet = f.Obj("PlayerS").Transform;
        feet.Position = new Vector3(4, 0, -2);
        var template = f.Obj("SVDPickup", active: false);
        return (f, template, feet);
    }

    /// <summary>
    /// Finds copies by name, so a copy has to keep the template's exact name to be counted.
    /// </summary>
    private static List<SceneObject> Copies(GameFixture f, SceneObject template) =>
        f.World.AllObjects().Where(o => o.Name == template.Name && o != template && !o.IsDestroyed).ToList();

    [Theory]
    [InlineData(typeof(DropWeapon))]
    [InlineData(typeof(DropWeaponL10))]
    [InlineData(typeof(DroopWeaponDel))]
    public void CratesHandOverTheirWeaponAtThePlayersFeetAndCannotBePressedAgain(Type type)
    {
        var (f, template, feet) = Scene();
        var box = f.Obj("BOX");
        box.AddComponent<BoxCollider>();
        var flash = f.Obj("Flash", false);
        var o = new SceneObject("Crate");
        var handOff = (WeaponHandOff)o.AddComponent(type);
        handOff.PlayerS = feet;
        handOff.WeaponDroop = template;
        // BOX has to exist on every type tested here, while a type without a Flash field is simply
        // skipped on the next line.
        type.GetField("BOX")!.SetValue(handOff, box);
        type.GetField("Flash")?.SetValue(handOff, flash);
        f.World.Add(o);

        handOff.Picap();
        f.Run(0.05);

        var copy = Assert.Single(Copies(f, template));
        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(4, 0, -2), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.False(Colliders.AnyEnabled(box));
        // The three types differ only in these last two results: DropWeaponL10 lights the flash,
        // and DroopWeaponDel destroys its own object.
        Assert.Equal(type == typeof(DropWeaponL10), flash.ActiveSelf);
        Assert.Equal(type == typeof(DroopWeaponDel), o.IsDestroyed);
    }

    [Theory]
    [InlineData(typeof(DroopWeaponLiss), "Qest1ON Qest2ON Opisanie2 SMS QestSMS DoorWin", "Qest1OFF Opisanie1 BOX")]
    [InlineData(typeof(WeaponLevel13), "DoorOpen SMS Qest2ON Qest2ON_1", "WeaponDroop1 DoorClose")]
    public void StoryHandOffsMoveTheObjectivesOn(Type type, string shown, string hidden)
    {
        var (f, template, feet) = Scene();
        var o = new SceneObject("Giver");
        var handOff = (WeaponHandOff)o.AddComponent(type);
        handOff.PlayerS = feet;
        handOff.WeaponDroop = template;
        var objects = new Dictionary<string, SceneObject>();
        foreach (var name in shown.Split(' ').Concat(hidden.Split(' ')))
        {
            // Each object starts in the state opposite to the expected one, so every assertion
            // needs Picap to have changed something. The names double as field names, and a wrong
            // one fails on the next line.
            objects[name] = f.Obj(name, active: hidden.Split(' ').Contains(name));
            type.GetField(name)!.SetValue(handOff, objects[name]);
        }
        f.World.Add(o);

        handOff.Picap();
        Assert.Single(Copies(f, template));
        Assert.All(shown.Split(' '), n => Assert.True(objects[n].ActiveSelf, n));
        Assert.All(hidden.Split(' '), n => Assert.False(objects[n].ActiveSelf, n));
    }

    /// <summary>
    /// No reference is set, so each Picap has to cope with nulls, neither throwing here nor logging
    /// an error in the following frames.
    /// </summary>
    [Fact]
    public void AHandOffWithoutItsReferencesDoesNothing()
    {
        var f = Survival.Fixture();
        var all = new WeaponHandOff[] { f.Add<DropWeapon>(), f.Add<DropWeaponL10>(), f.Add<DroopWeaponLiss>(), f.Add<WeaponLevel13>(), f.Add<DroopWeaponDel>() };
        foreach (var h in all) h.Picap();
        f.Run(0.05);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void TheMachineGunnerFlagDecidesTheStreetOfALaterScene()
    {
        var prefs = new MemoryPrefs();
        // Builds a new world on the shared preferences. The three objects start inactive, so the
        // names returned are those LZSOL switched on.
        string Street()
        {
            var f = Survival.Fixture();
            f.World.Prefs = prefs;
            var (igor, block, es) = (f.Obj("IgorMigun", false), f.Obj("Block", false), f.Obj("ES", false));
            f.Build<LZSOL>(l => { l.IgorMigun = igor; l.Block = block; l.ES = es; });
            return string.Join(" ", new[] { igor, block, es }.Where(o => o.ActiveSelf).Select(o => o.Name));
        }
        // Runs one component in a world of its own, so only the preferences can carry its effect
        // to the next Street call.
        void Visit<T>() where T : Component, new()
        {
            var f = Survival.Fixture();
            f.World.Prefs = prefs;
            f.Add<T>();
            f.Run(0.05);
        }

        Assert.Equal("IgorMigun Block ES", Street());
        Visit<LZOL_2>();
        Assert.Equal(1, prefs.GetInt("Migun"));
        Assert.Equal("", Street());
        Visit<LZSOL_OFF>();
        Assert.Equal("IgorMigun Block ES", Street());
    }
}
