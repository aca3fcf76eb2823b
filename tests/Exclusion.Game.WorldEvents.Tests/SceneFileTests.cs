/*
 * Loads one scene text through SceneFileReader into a world with physics installed, then checks
 * the values that reached the components. The scene constant and the single test belong together:
 * each assertion has its counterpart in the text, so a change to one usually needs a change to the
 * other. The text mixes the kinds of value a scene can hold, such as object paths, masks, vectors,
 * colours, enum names, event calls and nested lists.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents.Tests;

/// <summary>The world components as a scene file authors them: fields bind by the game's own names.</summary>
public class SceneFileTests
{
    /// <summary>
    /// Paths such as /Flash name a root object, while the lone dot on Fan has to find the
    /// MeshRenderer on the same object. Flash is authored inactive and is still a valid target for
    /// references.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Flash
            active: false
          - name: PlayerCamera
          - name: Sky
            components:
              - type: Lightning
                offMin: 2
                Lightning: /Flash
                Thunder: []
          - name: Zone
            components:
              - type: SphereCollider
                isTrigger: true
              - type: ParanormalZone
                autodetectionMask: 0x3
                activatorTag: Player
                onPlayerEnter:
                  - { target: /Flash, call: SetActive, arg: true }
          - name: Area
            components:
              - type: TriggerEffect2
                PlayerCamera: /PlayerCamera
                BIO2: /Flash
          - name: Fan
            components:
              - type: fanRotate
                rotationSpeed: [0, 90, 0]
              - type: lerpedLight
                distortColor: "#FF0000"
              - type: guitexturerotate
                tacho_texture: tacho
              - type: ForceOBJ
                state: inTrigger
                z1: 3
              - type: MeshRenderer
              - type: MaterialSetChanger
                meshRenderer: .
                set:
                  - { materials: [] }
        """;

    [Fact]
    public void TheWorldComponentsBindFromASceneFile()
    {
        var world = new Engine.World();
        var format = new SceneFormat();
        world.SetService(format);
        PhysicsWorld.Install(world, new GameLoop(world));
        // The scene comes from a string, so the content folder only has to be some existing
        // directory.
        var assets = new AssetRegistry(new ContentLibrary(Path.GetTempPath()));
        var scene = new SceneFileReader(assets.Content, assets, format, world).ReadSceneText(Scene);
        foreach (var root in scene.Roots) world.Add(root);

        // Flash is inactive, so the lookup has to ask for inactive objects too; PlayerCamera
        // further down is active and needs no flag.
        var flash = world.Find("Flash", includeInactive: true);
        var sky = world.FindObjectOfType<Lightning>()!;
        Assert.Same(flash, sky.flash);
        // Only offMin is authored. The 30 is the component's own default, which shows that binding
        // leaves unnamed fields alone.
        Assert.Equal((2f, 30f), (sky.offMin, sky.offMax));
        var zone = world.FindObjectOfType<ParanormalZone>()!;
        Assert.Equal(3, (int)zone.autodetectionMask);
        Assert.Single(zone.onPlayerEnter.Calls);
        Assert.Same(world.Find("PlayerCamera"), world.FindObjectOfType<TriggerEffect2>()!.PlayerCamera);
        Assert.Equal(new Vector3(0, 90, 0), world.FindObjectOfType<fanRotate>()!.rotationSpeed);
        // Hex FF is 255 of 255, so "#FF0000" becomes red 1, green 0, blue 0.
        Assert.Equal(new Color(1, 0, 0), world.FindObjectOfType<lerpedLight>()!.distortColor);
        Assert.Equal("tacho", world.FindObjectOfType<guitexturerotate>()!.tacho_texture);
        var push = world.FindObjectOfType<ForceOBJ>()!;
        Assert.Equal((EventDoorState.inTrigger, 3f), (push.state, push.z1));
        var changer = world.FindObjectOfType<MaterialSetChanger>()!;
        Assert.NotNull(changer.meshRenderer);
        // Assert.Single hands back the one authored entry, whose own list must be empty: an empty
        // inner list still yields an entry.
        Assert.Empty(Assert.Single(changer.set).Materials);
    }
}
