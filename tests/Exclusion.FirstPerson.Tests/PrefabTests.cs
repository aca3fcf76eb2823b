/*
 * Loads prefabs from the real content folder, so a broken content file fails here as well as
 * broken code. Reader finds that folder and sets up the asset types the prefabs need. One test
 * spawns the player into a stepped world with physics and a floor, then fires and takes damage;
 * the other only reads the pickup templates.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson.Tests;

/// <summary>The player and weapon prefabs load from the content folder and work once spawned.</summary>
public class PrefabTests
{
    private static SceneFileReader Reader()
    {
        // The weapon models are drawn by the rendering library; the game's host loads it, a test must.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Exclusion.Rendering.MeshRenderer).TypeHandle);
        // Climbs from the test's output folder to the first ancestor that holds
        // content/prefabs/Player.yaml. Past the root dir becomes null, and the assertion below
        // reports it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "prefabs", "Player.yaml"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var content = new ContentLibrary(Path.Combine(dir!.FullName, "content"));
        var assets = new AssetRegistry(content);
        AnimationContent.Register(assets);
        Exclusion.Rendering.Figures.FigureAssets.Register(assets);
        return new SceneFileReader(content, assets, new SceneFormat { Layers = LayerTable.Load(content) });
    }

    [Fact]
    public void The_player_prefab_is_the_tagged_main_player_with_three_cameras_and_three_weapons()
    {
        var template = Reader().ReadPrefab("Player");
        var world = new World();
        var loop = new GameLoop(world);
        PhysicsWorld.Install(world, loop);
        var floor = new SceneObject("Floor");
        // A box 1 m thick centred at -0.5 has its top at 0, exactly where the player is spawned,
        // so he can count as grounded after ten frames.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AttachComponent(new BoxCollider { size = new Vector3(20, 1, 20) });
        world.Add(floor);
        var player = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var inventory = player.GetComponent<PlayerInventory>()!;
        // Inactive children are included so that a weapon not in hand is found too. With no
        // reserve, the loaded count can only fall as shots are fired.
        inventory.GiveWeapon(player.GetComponentsInChildren<Weapon>(includeInactive: true).First(w => w.WeaponName == "AK74"), 30, 0);
        for (int i = 0; i < 10; i++) loop.Frame(1 / 60.0);

        Assert.Same(player, world.FindWithTag("Player"));
        Assert.Equal("Main Player", player.Name);
        foreach (var name in new[] { "PlayerCamera", "PlayerCamera1", "PlayerCamera2" })
            Assert.NotNull(world.Find(name)?.GetComponent<Camera>());
        var handler = player.GetComponent<WeaponHandler>()!;
        Assert.Equal(new[] { "PM", "AK74", "SVD" }, handler.Weapons.Select(w => w.WeaponName));
        Assert.All(handler.Weapons, w => Assert.NotNull(w.FireSound));
        // The number counts from one: 2 picks the AK74, second in the list above, and it is the
        // AK74's rounds that drop below.
        Assert.True(handler.SetWeapon(2));
        Assert.True(player.GetComponent<FirstPersonController>()!.IsGrounded);

        world.Input.SetAxis("Fire1", 1);
        for (int i = 0; i < 60; i++) loop.Frame(1 / 60.0);
        // Of the 60 frames, 30 pass in the draw. The other half second fires about 5 rounds, 30 -
        // 5 = 25, and the range leaves room for two more.
        Assert.InRange(inventory.Loaded("AK74"), 23, 25); // 10 rounds a second once the 0.5 s draw is over
        Assert.True(player.SendMessage("Damage", 4f));
        // The prefab's health starts at 10, so 4 damage leaves 6.
        Assert.Equal(6f, player.GetComponent<PlayerDamageHandler>()!.CurrentHealth, 3);
    }

    [Theory]
    [InlineData("PickupPM", "PM")]
    [InlineData("PickupAK74", "AK74")]
    [InlineData("PickupSVD", "SVD")]
    public void Weapon_pickups_name_a_weapon_of_the_player(string prefab, string weapon)
    {
        // The template is read without spawning it. The names must match those in the player's
        // weapon list, which the test above fixes.
        var pickup = Reader().ReadPrefab(prefab).GetComponent<WeaponPickup>();
        Assert.NotNull(pickup);
        Assert.Equal(weapon, pickup!.Weapon);
    }
}
