/*
 * Reads one scene from text into a world and checks the values that land on the survival
 * components. The services, physics and asset kinds are set up first; then the text is parsed, its
 * roots are added to the world and each component is looked up by type.
 */
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Player.Tests;

/// <summary>The survival components as a scene file authors them: every field binds by its own name.</summary>
public class SceneFileTests
{
    private const string Scene = """
        objects:
          - name: Backpack
            active: false
          - name: Bag
            components:
              - type: RukzakONOFF
                RukzakONOFF: /Backpack
          - name: Radiation
            components:
              - type: BoxCollider
                isTrigger: true
              - type: TriggerDamageRad
                DamageHigh: 0.2
                VaryDamage: false
                ignoreMask: 0x300
          - name: Hiss
            components:
              - type: Trigger_Damage
                SoundDamagePitch: [0.8, 1.2]
          - name: Main Player
            tag: Player
            components:
              - type: TemperatureController
                damageOverTemperature:
                  interpolation: Linear
                  keys: [[-20, 2], [20, 0]]
          - name: VodkaButton
            components:
              - type: ItemButton
                item: item:Vodka
                format: "{0} left"
        """;

    [Fact]
    public void TheSurvivalComponentsBindFromASceneFile()
    {
        var world = new World();
        var format = new SceneFormat();
        world.SetService(format);
        PhysicsWorld.Install(world, new GameLoop(world));
        var assets = new AssetRegistry(new ContentLibrary(Path.GetTempPath()));
        // Makes an item for whatever name is asked, so item:Vodka resolves without a file in the
        // content folder.
        assets.RegisterKind("item", name => new ItemDescriptor { name = name });
        var scene = new SceneFileReader(assets.Content, assets, format, world).ReadSceneText(Scene);
        foreach (var root in scene.Roots) world.Add(root);

        // Backpack is authored inactive, so the lookup has to include inactive objects to find the
        // one that Panel refers to.
        Assert.Same(world.Find("Backpack", includeInactive: true), world.FindObjectOfType<RukzakONOFF>()!.Panel);
        var zone = world.FindObjectOfType<TriggerDamageRad>()!;
        Assert.Equal((0.2f, false), (zone.DamageHigh, zone.VaryDamage));
        // 0x300 is 256 + 512, so bits 8 and 9 are set and bit 0 is clear.
        Assert.True(zone.ignoreMask.Contains(8) && zone.ignoreMask.Contains(9) && !zone.ignoreMask.Contains(0));
        Assert.Equal(new System.Numerics.Vector2(0.8f, 1.2f), world.FindObjectOfType<Trigger_Damage>()!.SoundDamagePitch);
        // The line falls from 2 at -20 to 0 at 20, so at 0, halfway along, it gives 1.
        Assert.Equal(1f, world.FindObjectOfType<TemperatureController>()!.damageOverTemperature.Evaluate(0), 1e-4f);
        var button = world.FindObjectOfType<ItemButton>()!;
        Assert.Equal(("Vodka", "{0} left"), (button.item!.name, button.format));
    }
}
