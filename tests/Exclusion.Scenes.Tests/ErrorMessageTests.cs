/*
 * Pins the exact wording of the errors raised when scene or prefab text cannot be loaded. A table
 * pairs a piece of broken YAML with the full message it must produce, and one theory reads each
 * row in a fresh TestWorld and compares the two strings whole. A separate test does the same for
 * prefab text, which enters through the scene reader under a file name the caller supplies.
 * Because nothing is matched loosely, rewording a message, adding a known key or renaming a test
 * component means editing the expected text here too.
 */
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

/// <summary>Every load error names the file, the line and the path of the value.</summary>
public class ErrorMessageTests
{
    public static TheoryData<string, string, string> BadScenes => new()
    {
        {
            "bad type", """
            objects:
              - name: A
                components:
                  - type: NoSuchThing
            """,
            "scene.yaml:4: objects[0].components[0].type: no component class named 'NoSuchThing'"
        },
        {
            "a project class that is not a component", """
            objects:
              - name: A
                components:
                  - type: Exclusion.Engine.SceneObject
            """,
            "scene.yaml:4: objects[0].components[0].type: no component class named 'Exclusion.Engine.SceneObject'"
        },
        {
            "ambiguous type", """
            objects:
              - name: A
                components:
                  - type: Twin
            """,
            "scene.yaml:4: objects[0].components[0].type: component class name 'Twin' is ambiguous (Exclusion.Scenes.Tests.Dup.A.Twin, Exclusion.Scenes.Tests.Dup.B.Twin); use the full name"
        },
        {
            "bad field", """
            objects:
              - name: A
                children:
                  - name: B
                    components:
                      - type: Health
                        Max: 3
            """,
            "scene.yaml:7: objects[0].children[0].components[0]: Health has no field 'Max' (did you mean 'max'?)"
        },
        {
            "private field without [Authored]", """
            objects:
              - name: A
                components:
                  - { type: Health, regen: 1 }
            """,
            "scene.yaml:4: objects[0].components[0]: Health has no field 'regen'"
        },
        {
            "bad reference", """
            objects:
              - name: A
                components:
                  - type: Health
                    head: ./Missing
            """,
            "scene.yaml:5: objects[0].components[0].head: no object at './Missing' from '/A'"
        },
        {
            "reference that is not a path", """
            objects:
              - name: A
                components:
                  - { type: Health, head: A }
            """,
            "scene.yaml:4: objects[0].components[0].head: 'A' is not an object reference; write ./Child, ../Sibling, /Root/Path or #Tag"
        },
        {
            "component reference to an object without it", """
            objects:
              - name: A
                components:
                  - { type: Everything, marker: /A }
            """,
            "scene.yaml:4: objects[0].components[0].marker: '/A' has no Marker component"
        },
        {
            "picked class the field cannot take", """
            objects:
              - name: A
                components:
                  - { type: Health }
                  - { type: Everything, markerByInterface: ".:Health" }
            """,
            "scene.yaml:5: objects[0].components[1].markerByInterface: Health is not a IMarker"
        },
        {
            "picked class the object lacks", """
            objects:
              - name: A
                components:
                  - { type: Everything, markerByInterface: ".:OtherMarker" }
            """,
            "scene.yaml:4: objects[0].components[0].markerByInterface: '/A' has no OtherMarker component"
        },
        {
            "bad value", """
            objects:
              - name: A
                components:
                  - type: Everything
                    i: 1.5
            """,
            "scene.yaml:5: objects[0].components[0].i: expected a whole number, found '1.5'"
        },
        {
            "bad enum name", """
            objects:
              - name: A
                components:
                  - { type: Everything, mood: Sleepy }
            """,
            "scene.yaml:4: objects[0].components[0].mood: 'Sleepy' is not a Mood (one of Calm, Angry)"
        },
        {
            "vector of the wrong size", """
            objects:
              - name: A
                position: [1, 2]
            """,
            "scene.yaml:3: objects[0].position: expected [x, y, z], found a list of 2"
        },
        {
            "bad list element", """
            objects:
              - name: A
                components:
                  - type: Everything
                    points: [[0, 0, 0], [1, x, 1]]
            """,
            "scene.yaml:5: objects[0].components[0].points[1][1]: expected a number, found 'x'"
        },
        {
            "bad field of plain data", """
            objects:
              - name: A
                components:
                  - type: Everything
                    curve:
                      keys:
                        - { time: 0, valu: 1 }
            """,
            "scene.yaml:7: objects[0].components[0].curve.keys[0]: Key has no field 'valu' (did you mean 'value'?)"
        },
        {
            "unknown asset", """
            objects:
              - name: A
                components:
                  - { type: Everything, clip: "clip:Foo" }
            """,
            "scene.yaml:4: objects[0].components[0].clip: no clip named 'Foo'"
        },
        {
            "asset field without a reference", """
            objects:
              - name: A
                components:
                  - { type: Everything, clip: Boom }
            """,
            "scene.yaml:4: objects[0].components[0].clip: expected an asset reference (clip:Name), found 'Boom'"
        },
        {
            "unknown prefab", """
            objects:
              - name: A
                prefab: Nope
            """,
            "scene.yaml:3: objects[0].prefab: no prefab named 'Nope'"
        },
        {
            "prefab that contains itself", """
            objects:
              - prefab: Loop
            """,
            "scene.yaml:2: objects[0].prefab: content/prefabs/Loop.yaml:3: children[0].prefab: prefab 'Loop' contains itself"
        },
        {
            "override of something the prefab lacks", """
            objects:
              - prefab: Crate
                overrides:
                  Body/Wheel: { max: 1 }
            """,
            "scene.yaml:4: objects[0].overrides.Body/Wheel: 'Wheel' is neither a component of 'Body' nor a child of it"
        },
        {
            "bad field in an override", """
            objects:
              - prefab: Crate
                overrides:
                  Body/Health: { maxx: 1 }
            """,
            "scene.yaml:4: objects[0].overrides.Body/Health: Health has no field 'maxx' (did you mean 'max'?)"
        },
        {
            "event with an unknown operation", """
            objects:
              - name: A
                components:
                  - type: Everything
                    onFire:
                      - { target: /B, call: Frie }
              - name: B
                components:
                  - type: Receiver
            """,
            "scene.yaml:6: objects[0].components[0].onFire[0].call: no public operation 'Frie' on '/B'"
        },
        {
            "event with an unknown target", """
            objects:
              - name: A
                components:
                  - type: Everything
                    onFire:
                      - { target: /C, call: Fire }
            """,
            "scene.yaml:6: objects[0].components[0].onFire[0].target: no object at '/C'"
        },
        {
            "unknown object key", """
            objects:
              - name: A
                positoin: [0, 0, 0]
            """,
            "scene.yaml:3: objects[0]: unknown key 'positoin' (known: name, tag, layer, active, position, rotation, scale, keepAcrossLoads, prefab, components, children, overrides)"
        },
        {
            "unknown layer name", """
            objects:
              - name: A
                layer: Ghosts
            """,
            "scene.yaml:3: objects[0].layer: no layer named 'Ghosts' (layers: Default, TransparentFX, Ignore Raycast, Water, UI, Player, Monsters)"
        },
        {
            "layer out of range", """
            objects:
              - name: A
                layer: 40
            """,
            "scene.yaml:3: objects[0].layer: layer 40 is outside 0..31"
        },
        {
            "component without a type", """
            objects:
              - name: A
                components:
                  - { label: x }
            """,
            "scene.yaml:4: objects[0].components[0]: the component has no 'type:'"
        },
        {
            "not YAML", """
            objects:
              - name: A
                components: [
            """,
            "scene.yaml:4: not valid YAML: While parsing a node, did not find expected node content."
        },
        {
            "a key given twice", """
            objects:
              - name: A
                name: B
            """,
            "scene.yaml:3: the key 'name' is given twice"
        },
        {
            "no objects list", """
            things: []
            """,
            "scene.yaml:1: unknown key 'things' at the top of a scene file (known: objects)"
        },
        {
            "a list as a mapping key", """
            objects:
              - name: A
                ? [a, b]
                : 1
            """,
            "scene.yaml:3: has a list as a mapping key; keys are plain names"
        },
        {
            "a mapping as a mapping key", """
            objects:
              - {name: A, {x: 1}: 2}
            """,
            "scene.yaml:2: has a mapping as a mapping key; keys are plain names"
        },
        {
            "an alias of a list as a mapping key", """
            objects:
              - name: A
                tags: &pair [a, b]
                *pair : 1
            """,
            "scene.yaml:4: has the alias '*pair' of a list or mapping as a mapping key; keys are plain names"
        },
        {
            "an alias with no anchor", """
            objects:
              - name: *nowhere
            """,
            "scene.yaml:2: uses the alias '*nowhere' before any '&nowhere'"
        },
        {
            "a billion laughs", """
            a: &a ["lol","lol","lol","lol","lol","lol","lol","lol","lol"]
            b: &b [*a,*a,*a,*a,*a,*a,*a,*a,*a]
            c: &c [*b,*b,*b,*b,*b,*b,*b,*b,*b]
            d: &d [*c,*c,*c,*c,*c,*c,*c,*c,*c]
            e: &e [*d,*d,*d,*d,*d,*d,*d,*d,*d]
            f: &f [*e,*e,*e,*e,*e,*e,*e,*e,*e]
            g: &g [*f,*f,*f,*f,*f,*f,*f,*f,*f]
            h: &h [*g,*g,*g,*g,*g,*g,*g,*g,*g]
            i: &i [*h,*h,*h,*h,*h,*h,*h,*h,*h]
            """,
            $"scene.yaml:7: spells out to more than {YamlFiles.MaxValues} values here (its aliases repeat too much)"
        },
        {
            "nesting past the limit", "objects:\n  - name: A\n    deep: " + new string('[', 5000) + new string(']', 5000) + "\n",
            $"scene.yaml:3: nests lists and mappings deeper than {YamlFiles.MaxDepth} levels"
        },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_file_names_file_line_and_value_path(string what, string yaml, string message)
    {
        // The rows lean on what this world provides: component classes such as Health, Everything
        // and the two Twins, the layer names listed in the unknown-layer message, and the prefabs
        // Crate and Loop. The Loop row also shows how errors stack when one file pulls in another:
        // the place in the scene comes first, then the place in content/prefabs/Loop.yaml, then
        // the reason. A new world for each row keeps one broken read from affecting the next.
        var w = new TestWorld();
        // Assert.Throws accepts this exact exception type, not a subclass, so an error from the
        // YAML parser or from a conversion that escapes without being wrapped fails the row even
        // if its text is helpful. The text has no file of its own; the expected messages show that
        // Read reports it as scene.yaml.
        var e = Assert.Throws<SceneFileException>(() => w.Read(yaml));
        // Compared with == so that the failure can print the row's label and both messages in
        // full, one above the other; Assert.Equal takes no text of its own. Case, punctuation and
        // spacing all count, including the "did you mean" hints and the order of the names in the
        // lists of known keys and layers.
        Assert.True(message == e.Message, $"{what}:\n expected: {message}\n actual:   {e.Message}");
    }

    /// <summary>
    /// Covers a prefab read directly instead of through a scene that uses it. There is then no
    /// outer place to report, so the message begins with the prefab's own file, and the path begins
    /// at components[0] rather than objects[0], because the top of a prefab file is itself the
    /// object and not a list of them.
    /// </summary>
    [Fact]
    public void Prefab_errors_point_into_the_prefab_file()
    {
        var w = new TestWorld();
        var e = Assert.Throws<SceneFileException>(() => w.Scenes.Reader.ReadPrefabText("""
            name: Thing
            components:
              - type: Health
                max: lots
            """, "content/prefabs/Thing.yaml"));
        // The wording follows the type of the field: 'max' on Health asks for "a number", while
        // the whole-number field 'i' in the table asks for "a whole number" and turns down 1.5.
        // Changing the type of 'max' would therefore change this message as well.
        Assert.Equal("content/prefabs/Thing.yaml:4: components[0].max: expected a number, found 'lots'", e.Message);
    }
}
