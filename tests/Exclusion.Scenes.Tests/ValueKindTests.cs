/*
 * Checks how scene YAML turns into live objects: value binding, object keys, prefabs, events,
 * class-name lookup and format extensions. Tests either load the scene named "Kinds" or pass
 * inline YAML to Read, and each starts from its own TestWorld. Those using LoadKinds inspect the
 * returned scene's roots directly, while the event test loads into the world and finds objects by
 * path. The order of roots in "Kinds" matters, because several tests index them by position.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

public class ValueKindTests
{
    /// <summary>
    /// Everything must sit on the first root of "Kinds"; the world is returned too because the
    /// prefab test spawns into it.
    /// </summary>
    private static (TestWorld w, LoadedScene scene, Everything e) LoadKinds()
    {
        var w = new TestWorld();
        var scene = w.Scenes.Reader.ReadScene("Kinds");
        var e = scene.Roots[0].GetComponent<Everything>()!;
        return (w, scene, e);
    }

    [Fact]
    public void Every_value_kind_binds_to_its_field()
    {
        var (_, scene, e) = LoadKinds();
        var later = scene.Roots[2];
        var spot = later.Transform.Find("Spot")!.SceneObject;
        var kid = scene.Roots[0].Transform.Find("Kid")!.SceneObject;

        // Field names are strings resolved by reflection, so renaming a field in Everything breaks
        // this table at run time, not at compile time. Literal types matter as well: a boxed int
        // never equals a boxed long, hence the L suffix on 9,000,000,000, which is also too large
        // for an int.
        var expected = new (string field, object? value)[]
        {
            ("i", -42), ("l", 9_000_000_000L), ("f", 1.5f), ("d", 2.25), ("b", true), ("s", "hello world"), ("empty", ""),
            ("maybe", null), ("mood", Mood.Angry), ("sides", Sides.Left | Sides.Right),
            ("v2", new Vector2(1, 2)), ("v3", new Vector3(1, 2, 3)), ("v4", new Vector4(1, 2, 3, 4)),
            ("c3", new Color(1, 0.5f, 0, 1)), ("c4", new Color(1, 0.5f, 0, 0.25f)), ("hex", new Color(1, 0, 0, 128 / 255f)),
            ("r", new Rect(10, 20, 300, 400)),
            ("key", new Key { time = 4, value = 5 }),
            ("aim", new Aim { target = later, weight = 0.5f }),
            ("self", scene.Roots[0]), ("child", kid), ("sibling", scene.Roots[1]), ("absolute", spot), ("tagged", later),
            ("nothing", null), ("childTransform", kid.Transform), ("marker", kid.GetComponent<Marker>()),
            ("markerByInterface", spot.GetComponent<Marker>()), ("everythingName", "named like its class"),
        };
        foreach (var (field, value) in expected)
        {
            var actual = typeof(Everything).GetField(field)!.GetValue(e);
            // The static Equals accepts null on either side and compares boxed structs by value.
            // The first mismatch ends the test, so the message names the field.
            Assert.True(Equals(value, actual), $"{field}: expected {value ?? "null"}, got {actual ?? "null"}");
        }

        // Converting a rotation back to angles leaves float error, so the angles are rounded
        // before comparing.
        Assert.Equal(new Vector3(0, 90, 0), RoundEuler(EulerMath.ToEuler(e.q)));
        Assert.Equal(new[] { 3, 1, 2 }, e.ints);
        Assert.Equal(new[] { 0.5f, 1f }, e.floats);
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, e.points);
        Assert.Equal(new[] { "a", "b c" }, e.names);
        Assert.Equal(new Dictionary<string, int> { ["wolves"] = 3, ["dogs"] = 2 }, e.counts);
        Assert.Equal(Mood.Angry, e.curve!.preWrap);
        Assert.Equal(new[] { new Key { time = 0, value = 1 }, new Key { time = 2, value = 3 } }, e.curve.keys);
        Assert.Equal(new[] { new Key { time = 0, value = 0 }, new Key { time = 1, value = 0.5f } }, e.shortKeys);
        // Assert.Single returns the sole element, so this also fixes the length at one before
        // index 0 is read below.
        Assert.Same(spot.Transform, Assert.Single(e.waypoints).point);
        Assert.Equal(1f, e.waypoints[0].wait);
        // The repeated entry must survive: a list keeps both duplicates and order.
        Assert.Equal(new[] { kid, later, later }, e.list);
        Assert.Equal(7, e.Hidden);
        Assert.Equal(8, e.Prop);
        Assert.Equal("Boom", e.clip!.Name);
    }

    [Fact]
    public void Object_keys_set_name_tag_layer_and_transform()
    {
        var (_, scene, _) = LoadKinds();
        var holder = scene.Roots[0];
        Assert.Equal(("Holder", "Respawn", 9), (holder.Name, holder.Tag, holder.Layer));
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 90, 0), RoundEuler(holder.Transform.LocalEulerAngles));
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
    }

    [Fact]
    public void Prefab_assets_are_detached_templates_that_spawn()
    {
        var (w, _, e) = LoadKinds();
        Assert.NotNull(e.prefab);
        Assert.Null(e.prefab!.World);
        // The component reference must be the very instance on the template, not a second copy.
        Assert.Same(e.prefab.GetComponent<Marker>(), e.prefabMarker);

        var copy = w.World.Spawn(e.prefab);
        Assert.Same(w.World, copy.World);
        Assert.Equal(10, copy.GetComponent<Marker>()!.id);
        var health = copy.Transform.Find("Body")!.SceneObject.GetComponent<Health>()!;
        // A reference inside the prefab must point into the spawned copy's own hierarchy; one
        // still aimed at the template's Head would fail here.
        Assert.Same(copy.Transform.Find("Body/Head"), health.head);
    }

    [Fact]
    public void Authored_events_call_their_targets()
    {
        var w = new TestWorld();
        Assert.True(w.Scenes.LoadImmediately("Kinds"));
        var e = w.Component<Everything>("/Holder");
        var receiver = w.Component<Receiver>("/Later");

        e.onFire.Invoke();
        Assert.Equal(1, receiver.fired);
        // One Invoke has to reach both targets, the receiver and Kid. Kid is expected to be
        // switched off by then, so the lookup must include inactive objects.
        Assert.False(w.World.Find("/Holder/Kid", includeInactive: true)!.ActiveSelf);

        e.onValue.Invoke(2.5f);
        Assert.Equal(2.5f, receiver.last);
        Assert.Equal(typeof(Receiver).FullName, e.onValue.Calls[0].Component);
    }

    [Fact]
    public void Scene_names_reach_classes_and_fields_that_are_not_identifiers()
    {
        var w = new TestWorld();
        // "Win-Lost" and "WinLost" both resolve to the WinLost class, giving the count of 2 below,
        // and the delay of 3 comes from the first. Twin needs its namespace because two classes
        // share that simple name. The DoorOpen key fills DoorOpenClip, since a C# field cannot
        // bear its enclosing class's name.
        var scene = w.Read("""
            objects:
              - name: Ending
                components:
                  - { type: Win-Lost, delay: 3 }
                  - { type: DoorOpen, DoorOpen: "clip:Creak", speed: 2 }
                  - { type: Exclusion.Scenes.Tests.Dup.A.Twin }
                  - { type: WinLost }
            """);
        var root = scene.Roots[0];
        Assert.Equal(3f, root.GetComponent<WinLost>()!.delay);
        Assert.Equal("Creak", root.GetComponent<DoorOpen>()!.DoorOpenClip!.Name);
        Assert.NotNull(root.GetComponent<Dup.A.Twin>());
        Assert.Equal(2, root.GetComponents<WinLost>().Count);
    }

    [Fact]
    public void A_reference_can_pick_one_class_among_several_that_fit()
    {
        var w = new TestWorld();
        var scene = w.Read("""
            objects:
              - name: Creature
                components:
                  - { type: Marker }
                  - { type: OtherMarker }
                  - { type: Everything, markerByInterface: ".:OtherMarker" }
              - name: Plain
                components:
                  - { type: Marker }
                  - { type: OtherMarker }
                  - { type: Everything, markerByInterface: . }
            """);
        // Both objects list Marker before OtherMarker, and a bare "." yields Marker, so the class
        // after the colon is what changes the result.
        Assert.IsType<OtherMarker>(scene.Roots[0].GetComponent<Everything>()!.markerByInterface);
        Assert.IsType<Marker>(scene.Roots[1].GetComponent<Everything>()!.markerByInterface);
    }

    [Fact]
    public void Subsystems_extend_the_format_with_object_keys_and_converters()
    {
        var w = new TestWorld();
        // Registration comes before Read, as the text below already uses the new key. The handler
        // adds the component itself, then Bind converts the node to an int and passes it boxed to
        // the setter, so "mesh: 12" ends as id 12.
        w.Scenes.Format.AddObjectKey("mesh", (value, obj, ctx, path) =>
        {
            var marker = obj.AddComponent<Marker>();
            ctx.Bind(value, typeof(int), path, v => marker.id = (int)v!);
        });
        // The cast limits this converter to plain scalars; a mapping or list node would throw.
        w.Scenes.Format.AddConverter<TestClip>((node, path, ctx) => new TestClip("converted " + ((YamlDotNet.RepresentationModel.YamlScalarNode)node).Value));
        var scene = w.Read("""
            objects:
              - name: Box
                mesh: 12
                components:
                  - { type: Everything, clip: anything }
            """);
        Assert.Equal(12, scene.Roots[0].GetComponent<Marker>()!.id);
        Assert.Equal("converted anything", scene.Roots[0].GetComponent<Everything>()!.clip!.Name);
    }

    /// <summary>
    /// Rounds to three decimals, so 89.9996 compares equal to 90; equivalent angles such as -90 and
    /// 270 stay different.
    /// </summary>
    private static Vector3 RoundEuler(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
