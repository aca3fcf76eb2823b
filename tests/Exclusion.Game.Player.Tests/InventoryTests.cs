/*
 * Drives the inventory and the artefact hunt through small simulated worlds and checks the counts,
 * objects, sounds and log lines that result. Each test builds a Rig or a Hunt, whose constructor
 * wires the scene and runs a first short stretch of frames so that start-up work is done before
 * anything is asserted. Tests then act through pickups, taps or direct calls, and run more time
 * where the reaction comes on a later frame. Survival.Fixture resets the class-wide values
 * whenever a world is built, so what passes from one level to the next in a test travels through
 * the prefs object handed to both.
 */
using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;
using Exclusion.Physics;

namespace Exclusion.Game.Player.Tests;

/// <summary>
/// Tests of picking up, using, saving and showing items. Two rigs given the same prefs stand for
/// two levels played one after the other.
/// </summary>
public class InventoryTests
{
    /// <summary>
    /// The descriptor names double as the keys of the saved map, so renaming one means changing the
    /// JSON in the tests too. These instances are shared between tests; a test that needs an effect
    /// template makes its own descriptor.
    /// </summary>
    private static readonly ItemDescriptor Vodka = new() { name = "Vodka" };
    private static readonly ItemDescriptor FirstAid = new() { name = "FirstAid" };
    private static readonly ItemDescriptor LargeFirstAid = new() { name = "LargeFirstAid" };
    private static readonly ItemDescriptor LargeAidKit = new() { name = "LargeAidKit" };

    private sealed class Rig
    {
        public readonly GameFixture F;
        public readonly Inventory Inventory;
        /// <summary>
        /// Records the new total, not the step: two pickups of 3 give 3 and then 6.
        /// </summary>
        public readonly List<(string item, int count)> Changes = new();
        public readonly FirstPersonController Player;

        /// <summary>
        /// Order matters here. The prefs and whatever the before callback adds must be in place
        /// before the inventory's first frame, because that is when a saved map is read and shown.
        /// The listener is attached before F.Run, so changes raised during start-up would be
        /// recorded as well.
        /// </summary>
        public Rig(IPrefs? prefs = null, Action<GameFixture>? before = null)
        {
            F = Survival.Fixture();
            if (prefs != null) F.World.Prefs = prefs;
            before?.Invoke(F);
            var body = F.World.Create("Main Player");
            body.Tag = "Player";
            body.Transform.Position = new Vector3(2, 0, 5);
            Player = body.AddComponent<FirstPersonController>();
            Inventory = F.Build<Inventory>(i => { i.vodkaItem = Vodka; i.firstAidItem = FirstAid; i.largeFirstAid = LargeFirstAid; i.largeAidKit = LargeAidKit; }, "Inventory");
            Inventory.OnItemCountChanged += (d, n) => Changes.Add((d.name, n));
            F.Run(0.05);
        }

        /// <summary>
        /// The fixed position (1, 2, 3) lets a test check that the object left behind appears where
        /// the pickup stood.
        /// </summary>
        public Pickup Pickup(ItemDescriptor item, int count, SceneObject? leaves = null) => F.Build<Pickup>(p =>
        {
            p.itemDescriptor = item;
            p.count = count;
            p.instantiateOnCollect = leaves;
            p.Transform.Position = new Vector3(1, 2, 3);
        }, "Pickup " + item.name);

        /// <summary>
        /// The label sits on a child of the button object, so a test that holds the label reaches
        /// the ItemButton through the label's parent. The tree is complete before it enters the
        /// world.
        /// </summary>
        public UiLabel Button(ItemDescriptor item, string authored)
        {
            var o = new SceneObject("Button " + item.name);
            o.AddComponent<ItemButton>().item = item;
            var caption = new SceneObject("Count");
            caption.Transform.SetParent(o.Transform, false);
            var label = caption.AddComponent<UiLabel>();
            label.text = authored;
            F.World.Add(o);
            return label;
        }

        /// <summary>Walks the player into a level exit, which raises the save.</summary>
        public void LeaveLevel()
        {
            var exit = F.Add<ChangeLevelTrigger>("Exit");
            exit.newLevelName = "Load3";
            // The handler is called directly because the rig's fixture is made without physics, so
            // no overlap would be detected.
            exit.OnTriggerEnter(Player.SceneObject.AddComponent<CapsuleCollider>());
        }
    }

    [Fact]
    public void PickingUpAddsTheCountRaisesTheChangeAndLeavesWhatItShouldBehind()
    {
        var rig = new Rig();
        var husk = rig.F.Obj("EmptyBox", false);
        // Only this pickup is given something to leave behind; the second passes none and so adds
        // nothing to the search for "EmptyBox" below.
        var first = rig.Pickup(Vodka, 3, husk);
        Assert.True(first.TryInteract(rig.Player));
        Assert.True(rig.Pickup(Vodka, 3).TryInteract(rig.Player));
        rig.F.Run(0.05);

        Assert.Equal(6, rig.Inventory.GetItemsCount(Vodka));
        Assert.Equal(0, rig.Inventory.GetItemsCount(FirstAid));
        Assert.Equal(new[] { ("Vodka", 3), ("Vodka", 6) }, rig.Changes);
        Assert.True(first.SceneObject.IsDestroyed);
        // The template itself has the same name and stays in the world, so it is excluded by
        // reference. Single also fails if more than one copy was made.
        var left = rig.F.World.AllObjects().Single(o => o.Name == "EmptyBox" && o != husk);
        Assert.True(left.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), left.Transform.Position);
    }

    [Fact]
    public void TheCountsCrossTheLevelExitAndRefreshEveryButtonInTheNextLevel()
    {
        // This object is the link between the two levels: building the second rig resets the
        // class-wide values, so the counts have to come back from here.
        var prefs = new MemoryPrefs();
        var first = new Rig(prefs);
        first.Pickup(Vodka, 2).TryInteract(first.Player);
        first.Pickup(FirstAid, 1).TryInteract(first.Player);
        Assert.False(prefs.HasKey("Inventory")); // only the level exit stores
        first.LeaveLevel();
        Assert.Equal(new Dictionary<string, int> { ["Vodka"] = 2, ["FirstAid"] = 1 },
            System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(prefs.GetString("Inventory")));
        Assert.DoesNotContain(' ', prefs.GetString("Inventory")); // compact

        // Assigned inside the callback, which runs within the second rig's constructor, so they
        // are set by the time the assertions read them.
        UiLabel vodka = null!, aid = null!;
        var next = new Rig(prefs, f =>
        {
            // The buttons exist before the inventory's first frame, as in a loaded level.
            vodka = Button(f, Vodka, "x?");
            // LargeAidKit is missing from the saved map. With a map loaded its label must still
            // change from "x?" to "x0", unlike the case with no saved map, where labels are left
            // alone.
            aid = Button(f, LargeAidKit, "x?");
        });
        Assert.Equal(2, next.Inventory.GetItemsCount(Vodka));
        Assert.Equal("x2", vodka.text);
        Assert.Equal("x0", aid.text); // never picked
        Assert.DoesNotContain(next.F.World.Log.Lines, l => l.StartsWith("Error"));

        // Rig.Button can't serve here, since the rig is still being constructed when the callback
        // runs. This version puts the label on the same object as the ItemButton, so that layout
        // is exercised too.
        static UiLabel Button(GameFixture f, ItemDescriptor item, string authored)
        {
            var o = new SceneObject("Button " + item.name);
            o.AddComponent<ItemButton>().item = item;
            var label = o.AddComponent<UiLabel>();
            label.text = authored;
            f.World.Add(o);
            return label;
        }
    }

    /// <summary>
    /// Start-up without a saved map must not overwrite the authored text; a label changes only when
    /// its own item's count does.
    /// </summary>
    [Fact]
    public void WithoutASavedMapTheButtonsKeepTheirTextUntilTheirItemChanges()
    {
        var rig = new Rig();
        var vodka = rig.Button(Vodka, "x?");
        var aid = rig.Button(FirstAid, "x?");
        rig.F.Run(0.05);
        Assert.Equal("x?", vodka.text);
        rig.Pickup(Vodka, 4).TryInteract(rig.Player);
        Assert.Equal("x4", vodka.text);
        Assert.Equal("x?", aid.text); // another item's change is not its business
    }

    /// <summary>
    /// Entries are judged one by one: the text "lots", the fraction 1.5 and the negative -3 are
    /// dropped, while LargeFirstAid=4 after them is still read. In the text that is cut short, the
    /// pairs completed before the break survive. A valid JSON array counts as damaged, because a
    /// map is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("", "")]
    [InlineData("{\"Vodka\":2,\"FirstAid\":\"lots\",\"Bint\":1.5,\"LargeAidKit\":-3,\"LargeFirstAid\":4}", "Vodka=2 LargeFirstAid=4")]
    [InlineData("{\"Vodka\":2,\"FirstAid\":1,\"Lar", "Vodka=2 FirstAid=1")] // cut short
    public void ADamagedSavedMapKeepsWhatCanBeReadAndLogsTheStoredText(string stored, string kept)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("Inventory", stored);
        var rig = new Rig(prefs);

        Assert.Equal(kept, string.Join(" ", rig.Inventory.itemsInInventory.Select(kv => $"{kv.Key}={kv.Value}")));
        // One error line is expected however many entries were bad, and it must end with the
        // stored text so that the lost values can still be looked up.
        var line = Assert.Single(rig.F.World.Log.Lines, l => l.StartsWith("Error: Inventory: the saved value under 'Inventory' is damaged"));
        Assert.EndsWith("The stored value was: " + stored, line);
        // The level carries on: pickups still count.
        rig.Pickup(Vodka, 1).TryInteract(rig.Player);
        // The pickup adds to what was rescued: 2 + 1 = 3 where Vodka=2 was kept, otherwise 0 + 1 =
        // 1.
        Assert.Equal(kept.Contains("Vodka=2") ? 3 : 1, rig.Inventory.GetItemsCount(Vodka));
    }

    [Fact]
    public void UsingAnItemSpawnsItsEffectOnThePlayerAndSpendsOne()
    {
        // Serves as the template that is copied on use. It is switched off, and its Item lives 0.5
        // s, which sets the waits at the end of the test.
        var effectTemplate = new SceneObject("Bandage");
        var raised = 0;
        var item = effectTemplate.AddComponent<Item>();
        item.lifetime = 0.5f;
        effectTemplate.SetActive(false);
        var aid = new ItemDescriptor { name = "FirstAid", effectTemplate = effectTemplate };
        var rig = new Rig();
        // Swapped after the rig's first frame, which works because UseFirstAid goes by the field's
        // value at the time of use.
        rig.Inventory.firstAidItem = aid;
        rig.Inventory.Additem(aid, 2);
        rig.Player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        rig.Inventory.UseFirstAid();
        var effect = Assert.Single(rig.Player.Transform.Children).SceneObject;
        // The listener goes on the spawned copy after the use call and still hears the event once,
        // so onUse has to fire on a following frame and not during the spawn.
        effect.GetComponent<Item>()!.onUse.AddListener(() => raised++);
        Assert.Equal(rig.Player.Transform.Position, effect.Transform.Position);
        Assert.Equal(1, rig.Inventory.GetItemsCount(aid));
        Assert.Equal(("FirstAid", 1), rig.Changes[^1]);

        rig.F.Run(0.05);
        Assert.Equal(1, raised);
        // With the earlier 0.05 s this makes 0.55 s, just past the 0.5 s lifetime.
        rig.F.Run(0.5);
        Assert.True(effect.IsDestroyed);
    }

    /// <summary>
    /// Covers the two edges of spending: a count of zero, whether never picked or used up, raises
    /// no change, and a missing player does not prevent the spending.
    /// </summary>
    [Fact]
    public void UsingWithNoneLeftDoesNothingAndWithoutAPlayerStillSpends()
    {
        var rig = new Rig();
        rig.Inventory.UseVodka(); // never picked
        rig.Inventory.Additem(Vodka, 1);
        rig.Inventory.UseVodka();
        // Taken after the add and the successful use, so it stands at 2 (totals 1 and 0). The use
        // at zero must leave it there.
        var changes = rig.Changes.Count;
        rig.Inventory.UseVodka(); // now at 0
        Assert.Equal(changes, rig.Changes.Count);
        Assert.Equal(0, rig.Inventory.GetItemsCount(Vodka));

        // With the player gone there is nothing to attach an effect to, yet each count must still
        // go from 1 to 0, both through the named method and through UseInventoryItem.
        rig.F.World.DestroyImmediate(rig.Player.SceneObject);
        rig.Inventory.Additem(LargeAidKit, 1);
        rig.Inventory.UseLargeAidKit();
        Assert.Equal(("LargeAidKit", 0), rig.Changes[^1]);
        rig.Inventory.Additem(LargeFirstAid, 1);
        rig.Inventory.UseInventoryItem(LargeFirstAid);
        Assert.Equal(("LargeFirstAid", 0), rig.Changes[^1]);
    }

    [Fact]
    public void AGoneInventoryNoLongerHearsPickupsOrTheSave()
    {
        var prefs = new MemoryPrefs();
        var rig = new Rig(prefs);
        // DestroyImmediate takes effect without a frame in between, so the pickup and the level
        // exit that follow already meet a destroyed inventory. Its count stays readable through
        // the rig's reference.
        rig.F.World.DestroyImmediate(rig.Inventory.SceneObject);
        rig.Pickup(Vodka, 1).TryInteract(rig.Player);
        rig.LeaveLevel();
        Assert.Equal(0, rig.Inventory.GetItemsCount(Vodka));
        Assert.False(prefs.HasKey("Inventory"));
    }

    [Fact]
    public void ABrokenButtonFormatDoesNotStopTheOtherButtons()
    {
        var rig = new Rig();
        // The broken button is added before the good one, so a failure that escaped while
        // refreshing it could keep the second label from updating.
        var broken = rig.Button(Vodka, "");
        // The format "x{1}" asks for a second argument, which a single count does not supply. The
        // label then falls back to the bare number, "2", and the log names the format.
        broken.SceneObject.Transform.Parent!.SceneObject.GetComponent<ItemButton>()!.format = "x{1}";
        var good = rig.Button(Vodka, "");
        rig.Inventory.Additem(Vodka, 2);
        Assert.Equal("2", broken.text);
        Assert.Equal("x2", good.text);
        Assert.Contains(rig.F.World.Log.Lines, l => l.Contains("format 'x{1}'"));
    }
}

/// <summary>
/// Tests of the five-artefact hunt. The remaining count is the static ArtefactCounter.mainCount,
/// shared by whatever counter and pickers exist, so each test starts from a fresh Hunt.
/// </summary>
public class ArtefactTests
{
    private sealed class Hunt
    {
        public readonly GameFixture F = Survival.Fixture();
        public readonly ArtefactCounter Counter;
        public readonly SceneObject Monster, Exit, Player;
        public readonly List<ArtefactPicker> Pickers = new();
        public readonly AudioSource Audio;
        public readonly AudioClip Final = Survival.Clip("final", 2), Pick = Survival.Clip("pick", 0.2f);

        /// <summary>
        /// The exit is not handed to the counter, which has to find it by the name "Exit". The
        /// single AudioSource is shared by the counter and all pickers, so its clip shows which
        /// sound was set last.
        /// </summary>
        public Hunt()
        {
            Player = F.Obj("Main Player");
            Monster = F.Obj("Monster");
            Exit = F.Obj("Exit");
            Audio = F.Obj("Sounds").AddComponent<AudioSource>();
            var place = F.Obj("MonsterPlace").Transform;
            place.Position = new Vector3(20, 0, 20);
            var lair = F.Obj("MonsterLair").Transform;
            lair.Position = new Vector3(-50, 0, 0);
            Counter = F.Build<ArtefactCounter>(c =>
            {
                c.monster = Monster; c.monsterPlace = place; c.monsterStartPlace = lair; c.finalSound = Final; c.audioEnter = Audio;
            });
            // Five pickers match the counter's starting value of 5. From a player at the origin
            // the farthest, at (4, 0, 3), is 5 units away, inside the reach of 10.
            for (int i = 0; i < 5; i++)
            {
                var artefact = F.Obj("Artefact" + i);
                artefact.Transform.Position = new Vector3(i, 0, 3);
                artefact.AddComponent<BoxCollider>();
                var picker = artefact.AddComponent<ArtefactPicker>();
                picker.thisObject = artefact;
                picker.pickSound = Pick;
                picker.audioEnter = Audio;
                Pickers.Add(picker);
            }
            // The counter's first frame sets the count to 5, hides the monster and moves it to its
            // lair; the tests rely on this having happened.
            F.Run(0.05);
        }

        /// <summary>
        /// A successful tap only means the tap arrived, as one from too far away reports true as
        /// well. The frames run afterwards let the counter react to the new count.
        /// </summary>
        public void Take(int i)
        {
            Assert.True(F.Tap(Pickers[i].SceneObject));
            F.Run(0.05);
        }
    }

    [Fact]
    public void TheFirstArtefactBringsTheMonsterAndTheLastOpensTheWayOutOnce()
    {
        var hunt = new Hunt();
        Assert.True(hunt.F.World.Input.PointerLocked);
        Assert.False(hunt.Monster.ActiveSelf);
        Assert.Equal(new Vector3(-50, 0, 0), hunt.Monster.Transform.Position);

        hunt.Monster.Transform.Position = new Vector3(5, 5, 5); // moved by something else meanwhile
        hunt.Take(0);
        Assert.Equal(4, ArtefactCounter.mainCount);
        Assert.True(hunt.Monster.ActiveSelf);
        Assert.Equal(new Vector3(20, 0, 20), hunt.Monster.Transform.Position);
        Assert.True(hunt.Pickers[0].SceneObject.IsDestroyed);
        Assert.Same(hunt.Pick, hunt.Audio.clip);

        // Takes the count from 4 down to 1, where the exit must still stand.
        for (int i = 1; i < 4; i++) hunt.Take(i);
        Assert.False(hunt.Exit.IsDestroyed);
        hunt.Take(4);
        Assert.True(hunt.Exit.IsDestroyed);
        Assert.Same(hunt.Final, hunt.Audio.clip);
        Assert.True(hunt.Audio.IsClipPlaying);

        // Later frames do nothing more, even with another object named Exit about.
        var other = hunt.F.Obj("Exit");
        hunt.F.Run(0.5);
        Assert.False(other.IsDestroyed);
        Assert.False(hunt.Counter.mainCount0);
    }

    /// <summary>
    /// The counter sees 5 and then 3, never 4, and later 2 and then 0, never 1. Its reactions
    /// therefore can't depend on meeting each value in turn.
    /// </summary>
    [Fact]
    public void TwoArtefactsTakenInOneFrameSkipNeitherTheMonsterNorTheWayOut()
    {
        var hunt = new Hunt();
        // Two taps land before the counter's next update, both times.
        Assert.True(hunt.F.Tap(hunt.Pickers[0].SceneObject));
        Assert.True(hunt.F.Tap(hunt.Pickers[1].SceneObject));
        hunt.F.Run(0.05);
        Assert.Equal(3, ArtefactCounter.mainCount);
        Assert.True(hunt.Monster.ActiveSelf);
        Assert.Equal(new Vector3(20, 0, 20), hunt.Monster.Transform.Position);

        hunt.Take(2);
        Assert.True(hunt.F.Tap(hunt.Pickers[3].SceneObject));
        Assert.True(hunt.F.Tap(hunt.Pickers[4].SceneObject));
        hunt.F.Run(0.05);
        Assert.Equal(0, ArtefactCounter.mainCount);
        Assert.True(hunt.Exit.IsDestroyed);
        Assert.Same(hunt.Final, hunt.Audio.clip);
        Assert.False(hunt.Counter.mainCount0);
    }

    /// <summary>
    /// The limit itself is out of reach. Picker 2 stands at (2, 0, 3), so a distance of 10 puts the
    /// player at (2, 0, 13) and the count stays at 5, while 9.9 brings it to 4.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    public void AnArtefactIsTakenOnlyWithinTenUnitsOfThePlayer(float distance, bool taken)
    {
        var hunt = new Hunt();
        hunt.Player.Transform.Position = hunt.Pickers[2].Transform.Position + new Vector3(0, 0, distance);
        Assert.True(hunt.F.Tap(hunt.Pickers[2].SceneObject));
        hunt.F.Run(0.05);
        Assert.Equal(taken ? 4 : 5, ArtefactCounter.mainCount);
        Assert.Equal(taken, hunt.Pickers[2].SceneObject.IsDestroyed);
    }

    [Fact]
    public void TheCounterStartsAtFiveOnItsFirstFrameWhateverCameBefore()
    {
        // The field is static, so a value set before the hunt is built stands for one left over
        // from earlier play.
        ArtefactCounter.mainCount = 2;
        var hunt = new Hunt();
        Assert.Equal(5, ArtefactCounter.mainCount);
        Assert.False(hunt.Exit.IsDestroyed);
    }

    [Fact]
    public void TheWolfQuestObjectJustDisappears()
    {
        var f = Survival.Fixture();
        var wolf = f.Obj("Volk");
        // No frame is run: the object must be inactive as soon as Pickap returns, and it is
        // switched off, not destroyed.
        f.Build<VolkPicap>(v => v.Dinozavr = wolf).Pickap();
        Assert.False(wolf.ActiveSelf);
    }
}
