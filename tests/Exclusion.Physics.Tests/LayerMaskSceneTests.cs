/*
 * Loads scene files from a temporary folder and checks that a mask written as layer names becomes
 * the right bits. The folder's layers.yaml supplies the name table. The first scene contains an
 * unknown name, so the load must fail and log the file and line; the second is the same scene
 * without that object and must load.
 */
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Physics.Tests;

public sealed class MaskHolder : Component
{
    public LayerMask mask;
}

[Collection("Layer names")] // both rename the shared layers
public class LayerMaskSceneTests
{
    [Fact]
    public void SceneFilesBindLayerMasksByNameWithTheSceneLayerTable()
    {
        var dir = Directory.CreateTempSubdirectory("exclusion-layers");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(dir.FullName, "layers.yaml"), "Walls: 8\nMonsters: 9\n");
            // Ghosts is not in the table above, and it stands on the ninth line of this text,
            // which is where the log entry has to point.
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "Masks.yaml"),
                "objects:\n  - name: A\n    components:\n      - type: MaskHolder\n        mask: Walls, Monsters\n" +
                "  - name: B\n    components:\n      - type: MaskHolder\n        mask: Ghosts\n");
            var world = new World();
            var loop = new GameLoop(world);
            var scenes = new SceneManager(world, loop, new ContentLibrary(dir.FullName));
            PhysicsWorld.Install(world, loop);

            Assert.False(scenes.LoadImmediately("Masks"));
            Assert.True(world.Log.Lines.Any(l => l.Contains("Masks.yaml:9") && l.Contains("Unknown layer")), string.Join("\n", world.Log.Lines));

            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "Masks.yaml"),
                "objects:\n  - name: A\n    components:\n      - type: MaskHolder\n        mask: Walls, Monsters\n");
            Assert.True(scenes.LoadImmediately("Masks"));
            // Walls is layer 8 and Monsters is layer 9, so the mask is 256 + 512 = 768.
            Assert.Equal((1 << 8) | (1 << 9), world.FindObjectOfType<MaskHolder>()!.mask.value);
        }
        finally
        {
            // Layer names are shared by the whole process, so they are put back even when an
            // assertion fails.
            Layers.ResetNames();
            dir.Delete(true);
        }
    }
}
