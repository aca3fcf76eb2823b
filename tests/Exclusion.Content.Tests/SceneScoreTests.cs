/*
 * Checks the score file in two ways. One test parses its text line by line and looks up each scene
 * and recording on disk, without starting the game. The other starts a scene in a headless
 * runtime, steps one frame and looks at which audio sources are playing on a bus.
 */
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Content.Tests;

/// <summary>The score names only scenes and recordings that exist, and a scene starts its music and its bed.</summary>
[Collection(RunsTheGame.Name)]
public class SceneScoreTests
{
    [Fact]
    public void EveryCueNamesAShippedSceneAndARecordingThatLoads()
    {
        var text = File.ReadAllLines(Path.Combine(ShippedContent.Dir, SceneScore.File));
        var scenes = ShippedContent.SceneNames().ToHashSet();
        var names = new List<string>();
        foreach (var line in text)
        {
            var t = line.Trim();
            // Only one-line rows with braces are read; comments and lines without an opening brace
            // are skipped.
            if (t.StartsWith('#') || !t.Contains('{')) continue;
            var scene = t[..t.IndexOf(':')];
            Assert.True(scenes.Contains(scene), $"{SceneScore.File}: no scene '{scene}'");
            // A row "Level2: { x: ambience/village }" gives the part " x: ambience/village ",
            // whose text after its first colon, trimmed, is the clip; "none" names no recording.
            foreach (var part in t[(t.IndexOf('{') + 1)..t.IndexOf('}')].Split(','))
                if (part.Split(':', 2)[1].Trim() is var clip && clip != "none") names.Add(clip);
        }
        // Fails if the parsing above stops finding clips, which would leave the loop below nothing
        // to check.
        Assert.Contains("music/menu", names);
        foreach (var name in names.Distinct())
        {
            var file = Path.Combine(ShippedContent.Dir, "audio", name + ".ogg");
            Assert.True(File.Exists(file), $"{SceneScore.File}: '{name}' has no recording at {file}");
            Assert.True(AudioFiles.ReadOggInfo(name, file, file).length > 10, $"{name}: too short for a bed or a theme");
        }
    }

    [Theory]
    [InlineData("MainMenuS2", AudioBus.Music, "music/menu")]
    [InlineData("Level2", AudioBus.Ambience, "ambience/village")]
    [InlineData("Level3", AudioBus.Ambience, "ambience/storm")]
    public void ASceneStartsItsCue(string scene, AudioBus bus, string clip)
    {
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        try
        {
            // On a failed start the runtime's log becomes the failure message.
            Assert.True(runtime.Start(scene), string.Join("\n", log.Lines));
            runtime.Frame(HeadlessHost.FrameSeconds);
            var sources = runtime.World.GetService<AudioModule>()!.Sources;
            var playing = sources.Where(s => s.bus == bus && s.IsClipPlaying).Select(s => s.clip!.name).ToList();
            Assert.Contains(clip, playing);
            Assert.Equal(0f, runtime.World.GetService<SceneScore>()!.Tension);
        }
        finally { runtime.Shutdown(); }
    }
}
