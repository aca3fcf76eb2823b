using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Hosting;
using Exclusion.Rendering.Figures;

namespace Exclusion.Content.Tests;

/// <summary>
/// The figure kit's behaviour: recipes that are wrong say where and why, a figure's bones are its
/// prefab's parts as they stand at rest, and the clips the game plays move the skin headless.
/// </summary>
[Collection(RunsTheGame.Name)]
public class FigureKitTests
{
    private static FigureRecipe Parse(string yaml, Func<string, FigureRecipe?>? bases = null) =>
        FigureRecipeReader.Parse(YamlFiles.ParseRoot(yaml, "figures/Test.yaml"), "Test", "figures/Test.yaml", bases ?? (_ => null));

    private const string Minimal = "bones:\n  Head: { position: [0, 1.6, 0] }\nmaterials:\n  skin: { pattern: skin, color: [0.6, 0.5, 0.4] }\n";

    [Theory]
    [InlineData("shapes:\n  - { ellipsoid: [0, 1.6, 0], size: [0.1, 0.1, 0.1], bone: Neck, material: skin }", ":6:", "no bone 'Neck'")]
    [InlineData("shapes:\n  - { ellipsoid: [0, 1.6, 0], size: [0.1, 0.1, 0.1], bone: Head, material: cloth }", ":6:", "no material 'cloth'")]
    [InlineData("shapes:\n  - { capsule: [[0, 1, 0]], radius: 0.1, bone: Head, material: skin }", ":6:", "between two points")]
    [InlineData("shapes:\n  - { box: [0, 1, 0], size: [0.1, 0, 0.1], bone: Head, material: skin }", ":6:", "size above zero")]
    [InlineData("shapes:\n  - { ellipsoid: [0, 1.6, 0], size: [0.1, 0.1, 0.1], bone: Head, material: skin, op: melt }", ":6:", "unknown op 'melt'")]
    [InlineData("shapes:\n  - { ellipsoid: [0, 1.6, 0], size: [0.1, 0.1, 0.1], bone: Head, material: skin, mirror: true }\n  - { ellipsoid: [0, 1.6, 0], size: [0.1, 0.1, 0.1], bone: Head, material: skin, op: carve }", "", "")]
    [InlineData("shapes: []", "", "at least one shape to add")]
    [InlineData("cell: 0.0001\nshapes: []", ":5:", "between 0.002 and 0.2")]
    [InlineData("shape: []", ":5:", "unknown key 'shape'")]
    public void A_recipe_mistake_names_the_file_the_line_and_what_is_wrong(string shapes, string line, string reason)
    {
        var yaml = Minimal + shapes;
        if (reason.Length == 0) { Assert.Equal(3, Parse(yaml).Shapes.Count); return; }
        var e = Assert.Throws<SceneFileException>(() => Parse(yaml));
        Assert.Contains("figures/Test.yaml" + line, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_recipe_from_a_base_drops_its_tagged_shapes_and_replaces_its_materials()
    {
        var person = Parse(Minimal + "shapes:\n  - { ellipsoid: [0, 1.6, 0], size: [0.1, 0.1, 0.1], bone: Head, material: skin }\n  - { ellipsoid: [0, 1.75, 0], size: [0.12, 0.05, 0.12], bone: Head, material: skin, tag: helmet }");
        var derived = Parse("base: Person\nremove: [helmet]\nmaterials:\n  skin: { pattern: wetskin, color: [0.4, 0.4, 0.4] }\nshapes:\n  - { ellipsoid: [0, 1.55, 0.05], size: [0.05, 0.05, 0.05], bone: Head, material: skin }",
            name => name == "Person" ? person : null);
        Assert.Equal(2, derived.Shapes.Count);
        Assert.DoesNotContain(derived.Shapes, s => s.Tag == "helmet");
        Assert.Equal(FigurePattern.WetSkin, derived.Materials["skin"].Pattern);
        Assert.Throws<SceneFileException>(() => Parse("base: Nobody\n" + Minimal, _ => null));
    }

    /// <summary>
    /// A rifle touching the hand melts into it and shares its skin, so turning it in the hand
    /// stretches the hand; set apart, it is a piece of its own whose skin follows its bone alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shape_set_apart_shares_no_skin_with_the_body(bool apart)
    {
        var recipe = Parse($$"""
            bones:
              Arm: { position: [0, 1, 0] }
              Arm/Gun: { position: [0.05, 0.7, 0] }
            materials:
              skin: { pattern: skin, color: [0.6, 0.5, 0.4] }
            shapes:
              - { capsule: [[0, 1, 0], [0, 0.7, 0]], radius: 0.04, bone: Arm, material: skin, blend: 0.02 }
              - { box: [0.05, 0.75, 0], size: [0.015, 0.2, 0.03], bone: Arm/Gun, material: skin, blend: 0.004, apart: {{(apart ? "true" : "false")}} }
            """);
        var mesh = new Figure(recipe).Mesh(0);
        int arm = recipe.BoneIndex("Arm"), gun = recipe.BoneIndex("Arm/Gun"), shared = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            float armWeight = 0, gunWeight = 0;
            for (int k = 0; k < 4; k++)
            {
                var w = mesh.Weights[i][k];
                if (mesh.Bones[i][k] == arm) armWeight += w;
                if (mesh.Bones[i][k] == gun) gunWeight += w;
            }
            if (armWeight > 0.01f && gunWeight > 0.01f) shared++;
        }
        if (apart) Assert.Equal(0, shared);
        else Assert.True(shared > 0, "melted into the arm, the gun's skin should blend with the arm's where they meet");
    }

    [Theory]
    [InlineData("ArmL", "ArmR")]
    [InlineData("LegFL", "LegFR")]
    [InlineData("ArmLeft", "ArmRight")]
    [InlineData("LegL/Leg1/Upper", "LegR/Leg1/Upper")]
    [InlineData("Head", "Head")]
    [InlineData("Tail", "Tail")]
    public void Mirrored_shapes_move_to_the_other_sides_bone(string bone, string other) =>
        Assert.Equal(other, FigureRecipeReader.MirrorBone(bone));

    /// <summary>Each prefab that wears a figure has every bone its shapes ride on, standing where the recipe says it stands at rest.</summary>
    [Theory]
    [InlineData("StrayDog", "StrayDog")]
    [InlineData("Soldier", "Person")]
    [InlineData("Villager", "Villager")]
    [InlineData("Level3Creature", "Creature")]
    [InlineData("Level5Creature", "Leaper")]
    [InlineData("Level6Spider", "Spider")]
    [InlineData("Level9Gaunt", "Gaunt")]
    [InlineData("Level11Wanderer", "Wanderer")]
    [InlineData("BestiaryBeast", "ApeBeast")]
    [InlineData("Soldier", "Lis")]
    [InlineData("Villager", "Sosed")]
    [InlineData("IntroWolf", "Wolf")]
    public void A_figures_bones_stand_where_its_prefabs_parts_stand(string prefab, string figureName)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            // The asset kinds are the modules', installed when the game starts.
            Assert.True(runtime.Start("Cast"));
            var assets = runtime.SceneManager!.Assets;
            var template = assets.Load<SceneObject>("prefab", prefab);
            var figure = assets.Load<Figure>(FigureAssets.Kind, figureName);
            var root = template.Transform;
            var poses = figure.BindPoses;
            for (int i = 1; i < figure.BoneCount; i++)
            {
                var path = figure.Recipe.Bones[i - 1].Path;
                var bone = root.Find(path);
                // A bone the base lists but no shape of this figure rides on may be missing (a villager has no pack).
                if (bone == null && !figure.Recipe.Shapes.Any(s => s.Bone == path)) continue;
                Assert.True(bone != null, $"{prefab} has no part {path} for figure:{figureName}");
                var actual = bone!.LocalToWorld * root.WorldToLocal;
                Assert.True(Vector3.Distance(actual.Translation, poses[i].Translation) < 0.002f, $"{prefab}/{path} stands at {actual.Translation}, figure:{figureName} at {poses[i].Translation}");
                var axis = Vector3.TransformNormal(Vector3.UnitY, actual) - Vector3.TransformNormal(Vector3.UnitY, poses[i]);
                Assert.True(axis.Length() < 0.01f, $"{prefab}/{path} is turned otherwise than figure:{figureName} says");
            }
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>The people's recipes: every figure whose bases lead back to the person.</summary>
    public static IEnumerable<object[]> People()
    {
        var dir = Path.Combine(ShippedContent.Dir, FigureAssets.Folder);
        string? BaseOf(string name)
        {
            var line = File.ReadLines(Path.Combine(dir, name + ".yaml")).FirstOrDefault(l => l.StartsWith("base:", StringComparison.Ordinal));
            return line?["base:".Length..].Trim();
        }
        foreach (var name in Directory.GetFiles(dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal))
        {
            var chain = new List<string> { name };
            while (BaseOf(chain[^1]) is { } b && chain.Count < 8) chain.Add(b);
            if (chain[^1] == "Person") yield return new object[] { name, chain.Contains("Villager") ? "Villager" : "Soldier" };
        }
    }

    /// <summary>
    /// What each state the people play must do: the clip, and the joints it must bend (each
    /// against its parent, or against the figure for a part under the root) by at least so many
    /// degrees at some moment of its first second.
    /// </summary>
    private static readonly (string State, string Clip, (string Bone, float Degrees)[] Bends)[] States =
    {
        ("idle", "FigureIdle", new[] { ("Head", 5f) }),
        ("walk", "FigureWalk", new[] { ("LegL", 15f), ("LegL/Knee", 40f), ("LegR/Knee", 40f), ("ArmL", 15f) }),
        ("run", "FigureRun", new[] { ("LegL", 30f), ("LegL/Knee", 70f), ("ArmR/Elbow", 60f) }),
        ("sit", "FigureSit", new[] { ("LegL", 90f), ("LegR/Knee", 70f), ("ArmL/Elbow", 40f) }),
        ("sit on a seat", "FigureSitSeat", new[] { ("LegR", 70f), ("LegL/Knee", 60f) }),
        ("talk", "FigureTalk", new[] { ("Head", 4f), ("ArmR", 20f), ("ArmR/Elbow", 40f) }),
        ("aim", "FigureWeaponIdle", new[] { ("ArmR/Elbow", 80f), ("ArmL", 50f), ("ArmL/Elbow", 20f) }),
        ("die", "FigureDead", new[] { ("ArmL", 90f), ("LegL/Knee", 30f) }),
    };

    /// <summary>
    /// Every person, in every state the game plays on people, moves his bones headless: each
    /// state's joints bend (knees walking, running and sitting, elbows talking and aiming), and
    /// every bone a shape rides on is found under the prefab that wears the figure.
    /// </summary>
    [Theory]
    [MemberData(nameof(People))]
    public void Every_state_bends_a_persons_joints_headless(string figureName, string prefab)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Cast"));
            var assets = runtime.SceneManager!.Assets;
            var figure = assets.Load<Figure>(FigureAssets.Kind, figureName);
            var template = ObjectCloner.Clone(assets.Load<SceneObject>("prefab", prefab));
            var renderers = new List<FigureRenderer>();
            foreach (var (_, clip, _) in States)
            {
                template.GetComponent<FigureRenderer>()!.figure = figure;
                template.GetComponent<ClipPlayer>()!.clip = assets.Load<AnimationClip>("clip", clip);
                renderers.Add(runtime.World.Spawn(template).GetComponent<FigureRenderer>()!);
            }
            var recipe = figure.Recipe;
            foreach (var r in renderers)
                for (int i = 0; i < recipe.Bones.Count; i++)
                    Assert.True(r.Bones[i + 1] != null || !recipe.Shapes.Any(s => s.Bone == recipe.Bones[i].Path), $"{prefab} has no part {recipe.Bones[i].Path} for figure:{figureName}");

            var most = States.Select(s => new float[s.Bends.Length]).ToArray();
            var skin = new Matrix4x4[figure.BoneCount];
            for (int frame = 0; frame < 60; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                for (int k = 0; k < States.Length; k++)
                {
                    renderers[k].ComputeSkin(skin);
                    for (int j = 0; j < States[k].Bends.Length; j++)
                    {
                        var bone = States[k].Bends[j].Bone;
                        var slash = bone.LastIndexOf('/');
                        var turned = Bend(skin[recipe.BoneIndex(bone)], slash < 0 ? Matrix4x4.Identity : skin[recipe.BoneIndex(bone[..slash])]);
                        most[k][j] = MathF.Max(most[k][j], turned);
                    }
                }
            }
            var failures = new List<string>();
            for (int k = 0; k < States.Length; k++)
                for (int j = 0; j < States[k].Bends.Length; j++)
                    if (!(most[k][j] >= States[k].Bends[j].Degrees))
                        failures.Add($"{States[k].State} ({States[k].Clip}): {States[k].Bends[j].Bone} bent {most[k][j]:0} degrees, wants {States[k].Bends[j].Degrees:0}");
            Assert.True(failures.Count == 0, $"figure:{figureName} on {prefab}:\n" + string.Join("\n", failures));
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// The head and shoulders are the root's children, not the body's: walking and running, they
    /// must go where the body's bob and lean take the neck and the shoulders, or the neck
    /// stretches and the head hangs back behind a leaning runner. Measured in the body's frame,
    /// each stays within a centimetre or two of where it stands at rest.
    /// </summary>
    [Theory]
    [InlineData("FigureWalk")]
    [InlineData("FigureRun")]
    public void Walking_and_running_the_head_and_shoulders_ride_on_the_body(string clip)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Cast"));
            var assets = runtime.SceneManager!.Assets;
            var template = ObjectCloner.Clone(assets.Load<SceneObject>("prefab", "Soldier"));
            template.GetComponent<ClipPlayer>()!.clip = assets.Load<AnimationClip>("clip", clip);
            var soldier = runtime.World.Spawn(template).Transform;
            var body = soldier.Find("Body")!;
            var parts = new[] { "Head", "ArmL", "ArmR" }.Select(n => soldier.Find(n)!).ToArray();
            Vector3 InBody(Transform part) => Vector3.Transform(part.LocalPosition - body.LocalPosition, Quaternion.Inverse(body.LocalRotation));
            var rest = parts.Select(p => p.LocalPosition - body.LocalPosition).ToArray();
            float worst = 0, lean = 0;
            for (int frame = 0; frame < 90; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                lean = MathF.Max(lean, Vector3.Transform(Vector3.UnitY, body.LocalRotation).Z);
                for (int i = 0; i < parts.Length; i++) worst = MathF.Max(worst, Vector3.Distance(InBody(parts[i]), rest[i]));
            }
            Assert.True(worst < 0.015f, $"in {clip} a part strays {worst * 100:0.0} cm from where the body carries it");
            if (clip == "FigureRun") Assert.True(lean > 0.15f, "running, the body leans forward");
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>The angle in degrees between two skin matrices' turns: how far a joint has bent from its rest angle to its parent.</summary>
    private static float Bend(Matrix4x4 bone, Matrix4x4 parent)
    {
        float Angle(Vector3 axis)
        {
            var a = Vector3.Normalize(Vector3.TransformNormal(axis, bone));
            var b = Vector3.Normalize(Vector3.TransformNormal(axis, parent));
            return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
        }
        return MathF.Max(Angle(Vector3.UnitY), Angle(Vector3.UnitZ));
    }

    [Fact]
    public void A_stray_dog_that_walks_moves_its_legs()
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Level2"));
            var dog = runtime.World.Find("Dog1", includeInactive: true)!;
            var leg = dog.Transform.Find("LegFL")!;
            var start = dog.Transform.Position;
            float lowest = float.MaxValue, highest = float.MinValue, travelled = 0;
            var last = start;
            for (int i = 0; i < 900; i++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                var swing = Vector3.Transform(-Vector3.UnitY, leg.LocalRotation).Z;
                lowest = MathF.Min(lowest, swing);
                highest = MathF.Max(highest, swing);
                travelled += Vector3.Distance(last, dog.Transform.Position);
                last = dog.Transform.Position;
            }
            Assert.True(travelled > 1f, $"the dog should patrol (it went {travelled} m)");
            Assert.True(highest - lowest > 0.3f, $"walking, its front leg should swing back and forth ({lowest}..{highest})");
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// The night before the checkpoint: the wolves keeping pace with the march walk on the spot
    /// as the marchers do, out of step with each other, and those round the fire stand still.
    /// Every wolf's figure finds all its bones.
    /// </summary>
    [Fact]
    public void The_wolves_of_the_night_march_walk_and_those_by_the_fire_stand()
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Intro01"));
            var march = Enumerable.Range(1, 4).Select(i => runtime.World.Find($"/Scenes/SCENA1/Volki/Wolf{i}", includeInactive: true)!).ToList();
            var fire = Enumerable.Range(1, 5).Select(i => runtime.World.Find($"/Scenes/SCENA2/Wolf{i}", includeInactive: true)!).ToList();
            // The march shows its wolves eleven seconds in; the fire's picture comes up at twenty-five.
            var swings = new List<(float Low, float High)>();
            var firstSwing = new List<float>();
            for (int frame = 0; frame < 60 * 34; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                var t = frame / 60f;
                var group = t < 23 ? march : fire;
                if (t is < 12 or (> 23 and < 27)) { swings.Clear(); firstSwing.Clear(); continue; }
                for (int w = 0; w < group.Count; w++)
                {
                    var leg = group[w].Transform.Find("LegFL")!;
                    var swing = Vector3.Transform(-Vector3.UnitY, leg.LocalRotation).Z;
                    if (swings.Count <= w) { swings.Add((swing, swing)); firstSwing.Add(swing); }
                    swings[w] = (MathF.Min(swings[w].Low, swing), MathF.Max(swings[w].High, swing));
                }
                if (frame == (int)(22.5f * 60))
                {
                    Assert.All(swings, s => Assert.True(s.High - s.Low > 0.3f, $"a pacing wolf's front leg should swing ({s.Low}..{s.High})"));
                    // Each at its own speed, so after ten seconds no two stand in the same phase.
                    var now = march.Select(m => Vector3.Transform(-Vector3.UnitY, m.Transform.Find("LegFL")!.LocalRotation).Z).ToList();
                    Assert.True(now.Distinct().Count() > 1, "the pack should not step in time");
                }
            }
            Assert.All(swings, s => Assert.True(s.High - s.Low < 0.1f, $"a wolf by the fire should stand ({s.Low}..{s.High})"));
            foreach (var wolf in march.Concat(fire))
                Assert.All(wolf.GetComponent<FigureRenderer>()!.Bones, b => Assert.NotNull(b));
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void The_clips_move_a_figures_skin_headless_and_a_part_switched_off_goes()
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Papa"));
            var sedoy = runtime.World.Find("Sedoy", includeInactive: true)!.GetComponent<FigureRenderer>()!;
            Assert.Equal("Sedoy", sedoy.figure!.Name);
            var skin = new Matrix4x4[sedoy.figure.BoneCount];
            sedoy.ComputeSkin(skin);
            var legL = sedoy.figure.Recipe.BoneIndex("LegL");
            var start = skin[legL];
            for (int i = 0; i < 90; i++) runtime.Frame(HeadlessHost.FrameSeconds);
            sedoy.ComputeSkin(skin);
            // Sitting, the hip has come down to the ground and the shin has folded back under the
            // thigh: the skin of the two halves of the leg has turned apart at the knee.
            var hip = new Vector3(-0.12f, 0.78f, 0);
            Assert.True(Vector3.Transform(hip, start).Y - Vector3.Transform(hip, skin[legL]).Y > 0.5f);
            var shin = skin[sedoy.figure.Recipe.BoneIndex("LegL/Knee")];
            var bend = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, skin[legL])), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, shin))), -1f, 1f));
            Assert.True(bend * 180 / MathF.PI > 60, $"seated, the knee should bend ({bend * 180 / MathF.PI:0} degrees)");
            Assert.All(sedoy.Bones, b => Assert.NotNull(b));

            var mask = sedoy.Transform.Find("Head/Mask")!.SceneObject;
            mask.SetActive(false);
            sedoy.ComputeSkin(skin);
            var maskBone = sedoy.figure.Recipe.BoneIndex("Head/Mask");
            Assert.Equal(0f, Vector3.TransformNormal(Vector3.UnitX, skin[maskBone]).Length(), 3);
        }
        finally { runtime.Shutdown(); }
    }
}

public class FigureMeshCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "exclusion-figure-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static FigureRecipe Recipe(float radius) => FigureRecipeReader.Parse(YamlFiles.ParseRoot(
        $"bones:\n  Head: {{ position: [0, 1.6, 0] }}\nmaterials:\n  skin: {{ pattern: skin, color: [0.6, 0.5, 0.4] }}\nshapes:\n  - {{ ellipsoid: [0, 1.6, 0], size: [{radius}, 0.1, 0.1], bone: Head, material: skin }}",
        "figures/Ball.yaml"), "Ball", "figures/Ball.yaml", _ => null);

    [Fact]
    public void A_kept_mesh_reads_back_as_built_and_a_changed_recipe_or_a_broken_file_misses()
    {
        var cache = new FigureMeshCache(_dir);
        var recipe = Recipe(0.1f);
        var key = FigureMeshCache.Key(recipe, 0);
        var built = new Figure(recipe).Mesh(0);
        Assert.Null(cache.TryRead(key));
        cache.Write(key, built);
        var read = cache.TryRead(key)!;
        Assert.Equal(built.Positions, read.Positions);
        Assert.Equal(built.Indices, read.Indices);
        Assert.Equal(built.Bones, read.Bones);
        Assert.Equal(built.Weights, read.Weights);

        Assert.NotEqual(key, FigureMeshCache.Key(Recipe(0.12f), 0));
        Assert.NotEqual(key, FigureMeshCache.Key(recipe, 1));
        var file = Directory.GetFiles(_dir).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        Assert.Null(cache.TryRead(key));
    }
}
