/*
 * Checks the voice list, the recordings on disk and the voice objects in the shipped scenes
 * against one another. ReadList parses the YAML list once, and both tests share the result through
 * a static Lazy. The first test goes from the list to the files, wanting a mono recording in each
 * language no longer than the caption's wait. The second starts each scene in a real runtime and
 * compares in both directions: a voice object absent from the list fails, and so does a listed
 * line with no object.
 */
using System.Globalization;
using Exclusion.Audio;
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Content.Tests;

/// <summary>
/// Every spoken line is voiced in both languages and fits its caption: the voice generator's list
/// (content/audio/voice/lines.yaml) names each line's voice object and its caption's fixed wait,
/// and the scenes and recordings must agree with it. The lengths are read from the Ogg files
/// themselves, not from the list.
/// </summary>
[Collection(RunsTheGame.Name)]
public class VoiceLineTests
{
    private sealed record Listed(string Scene, string Voice, double Wait);

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; the file is read
    /// on first use, and a parse failure is rethrown to every later reader.
    /// </summary>
    private static readonly Lazy<List<Listed>> Lines = new(ReadList);

    public static TheoryData<string> Scenes() => new(ShippedContent.SceneNames());

    [Fact]
    public void TheListCoversTheDialoguesAndEveryListedLineHasItsRecordings()
    {
        var lines = Lines.Value;
        // Guards the theory below against an empty list: the village's three talkers are voiced.
        Assert.Contains(lines, l => l.Scene == "Level2" && l.Voice == "/Voices/Shram1");
        foreach (var l in lines)
            foreach (var lang in new[] { "ru", "en" })
            {
                // The voice path starts with a slash, so it is joined to the scene name first:
                // "Level2" and "/Voices/Shram1" give "Level2/Voices/Shram1.ogg". Passed to
                // Path.Combine on its own, it would count as rooted and discard the folders before
                // it.
                var file = Path.Combine(ShippedContent.Dir, "audio", "voice", lang, l.Scene + l.Voice + ".ogg");
                Assert.True(File.Exists(file), $"{l.Scene} {l.Voice}: no {lang} recording at {file}");
                var clip = AudioFiles.ReadOggInfo(l.Voice, file, file);
                Assert.True(clip.Channels == 1, $"{file}: voice lines are mono");
                Assert.True(clip.length <= l.Wait,
                    $"{l.Scene} {l.Voice}: the {lang} line lasts {clip.length:0.00} s, longer than its caption's {l.Wait} s");
            }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryVoiceObjectSpeaksItsListedLineInBothLanguages(string scene)
    {
        // Throws if the list names the same voice twice in one scene. A scene without listed lines
        // gets an empty dictionary, so it passes only if it holds no voice objects of its own.
        var listed = Lines.Value.Where(l => l.Scene == scene).ToDictionary(l => l.Voice);
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        var found = new HashSet<string>();
        try
        {
            Assert.True(runtime.Start(scene), string.Join("\n", log.Lines));
            // Inactive objects are included, otherwise a line whose object is switched off at the
            // start would be reported missing below.
            foreach (var voice in runtime.World.FindObjectsOfType<VoiceObject>(includeInactive: true))
            {
                if (voice.SceneObject.SceneName != scene) continue; // kept across loads from elsewhere
                var path = voice.SceneObject.Path;
                Assert.True(listed.TryGetValue(path, out var line), $"{scene} {path}: a voice object the voice list does not know (run tools/voice/generate.py)");
                found.Add(path);
                foreach (var (lang, clip) in new[] { ("ru", voice.lineRu), ("en", voice.lineEn) })
                {
                    Assert.True(clip != null, $"{scene} {path}: no {lang} line");
                    Assert.True(clip!.length <= line!.Wait, $"{scene} {path}: the {lang} line ({clip.length:0.00} s) outlasts its caption's {line.Wait} s");
                    // Catches a Russian clip wired into the English slot or the reverse, which the
                    // length check could let through. Backslashes are replaced so that the test
                    // also works with Windows paths.
                    Assert.Contains($"/voice/{lang}/", clip.SourceFile!.Replace('\\', '/'));
                }
            }
        }
        finally { runtime.Shutdown(); }
        var missing = listed.Keys.Except(found).ToList();
        Assert.True(missing.Count == 0, $"{scene}: spoken lines without a voice object: {string.Join(", ", missing)} (run tools/voice/wire.py)");
    }

    private static List<Listed> ReadList()
    {
        var file = Path.Combine(ShippedContent.Dir, "audio", "voice", "lines.yaml");
        var stream = new YamlStream();
        using (var reader = new StreamReader(file)) stream.Load(reader);
        var root = (YamlMappingNode)stream.Documents[0].RootNode;
        var result = new List<Listed>();
        foreach (var item in ((YamlSequenceNode)root[new YamlScalarNode("lines")]).Children.Cast<YamlMappingNode>())
        {
            string Get(string key) => ((YamlScalarNode)item[new YamlScalarNode(key)]).Value!;
            // The invariant culture reads "2.5" alike on a machine whose decimal separator is a
            // comma.
            result.Add(new Listed(Get("scene"), Get("voice"), double.Parse(Get("wait"), CultureInfo.InvariantCulture)));
        }
        return result;
    }
}
