/*
 * Checks shipped content, not behaviour: it picks the scene files that contain a previewer, reads
 * the controller names out of their raw text, and looks each one up in the clip library. Gaps are
 * gathered in one list and asserted at the end, so a single run reports all of them.
 */
using System.Text.RegularExpressions;
using Exclusion.Animation;

namespace Exclusion.Game.Monsters.Tests;

/// <summary>
/// The shipped scenes that hold an animation previewer: every animator controller they name for
/// their figures must have every state the previewer steps to, or a figure stands still while the
/// others change pose.
/// </summary>
public sealed class PreviewContentTests
{
    /// <summary>
    /// The closing word boundary keeps a longer type name that merely starts with PlayManager from
    /// matching.
    /// </summary>
    private static readonly Regex PreviewerComponent = new(@"\btype:\s*PlayManager\b");
    /// <summary>
    /// No space is allowed after the colon, so a plain YAML key such as "animator: X" is not taken
    /// for a reference. The captured name ends at the first character that is not a letter, digit
    /// or underscore.
    /// </summary>
    private static readonly Regex ControllerReference = new(@"\banimator:([A-Za-z0-9_]+)");

    /// <summary>
    /// Climbs from the test binaries' folder towards the root. Both subfolders must exist, so an
    /// unrelated folder called content is passed over.
    /// </summary>
    private static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")) && Directory.Exists(Path.Combine(candidate, "clips")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"No content folder above {AppContext.BaseDirectory}.");
    }

    [Fact]
    public void Every_figure_controller_in_a_previewer_scene_has_every_previewed_state()
    {
        var content = ContentDir();
        var clips = ClipLibrary.Load(Path.Combine(content, "clips"));
        var scenes = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml")
            .Where(f => PreviewerComponent.IsMatch(File.ReadAllText(f)))
            .ToList();
        // Without this an empty selection would skip the loop and the test would pass having
        // checked nothing.
        Assert.NotEmpty(scenes); // the bestiary ships one

        var missing = new List<string>();
        foreach (var scene in scenes)
        {
            // Several figures may share a controller; Distinct reports its gaps once per scene.
            var controllers = ControllerReference.Matches(File.ReadAllText(scene)).Select(m => m.Groups[1].Value).Distinct().ToList();
            Assert.True(controllers.Count > 0, $"{Path.GetFileName(scene)} has a previewer but names no animator controller for its figures.");
            foreach (var name in controllers)
            {
                var controller = clips.FindController(name);
                if (controller == null) { missing.Add($"{Path.GetFileName(scene)}: no controller '{name}'"); continue; }
                var states = controller.states.Select(s => s.name).ToHashSet();
                foreach (var wanted in PlayManager.PreviewStates)
                    if (!states.Contains(wanted)) missing.Add($"{Path.GetFileName(scene)}: controller '{name}' has no state '{wanted}'");
            }
        }
        Assert.True(missing.Count == 0, string.Join(Environment.NewLine, missing));
    }
}
