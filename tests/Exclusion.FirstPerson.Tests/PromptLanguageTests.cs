using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Settings;
using Exclusion.Testing;

namespace Exclusion.Packages.FirstPerson.Tests;

/// <summary>
/// The use prompt under the crosshair shows the half of an authored "Russian / English" pair that
/// matches the player's stored language, whole when no language was chosen.
/// </summary>
public class PromptLanguageTests
{
    private sealed class PromptWorld
    {
        public readonly PlayerFixture F;
        public readonly UseTarget Target;
        public readonly SceneObject Wall;

        public PromptWorld(string prompt, int? newLeng, bool install = true, bool floor = true)
        {
            F = new PlayerFixture(floor: floor);
            F.World.Screen.Width = 1280;
            F.World.Screen.Height = 720;
            if (newLeng is { } lang) F.World.Prefs.SetInt("NewLeng", lang);
            if (install) StoredPromptLanguage.Install(F.World);
            F.Player.AddComponent<PlayerHud>();
            Target = F.Box("Door", new Vector3(0, 1.65f, 1.8f), new Vector3(1.2f, 2.2f, 0.2f), false,
                new Door(), new UseTarget { Operation = "opendoor", Prompt = prompt }).GetComponent<UseTarget>()!;
            Wall = F.Box("Curtain", new Vector3(0, 1.65f, 1f), new Vector3(3, 3, 0.1f));
            Wall.SetActive(false);
            F.Frames(2);
        }

        /// <summary>The prompt text drawn in the last frame, or null when none was.</summary>
        public string? Drawn()
        {
            foreach (var c in F.World.Overlay.Commands)
                if (c.Kind == OverlayCommandKind.Text && c.Text!.StartsWith("[E] ", StringComparison.Ordinal)) return c.Text;
            return null;
        }

        /// <summary>Hides the target behind a wall for a few frames, then looks at it again.</summary>
        public void LookAwayAndBack()
        {
            Wall.SetActive(true);
            F.Frames(3);
            Assert.Null(Drawn());
            Wall.SetActive(false);
            F.Frames(2);
        }
    }

    [Theory]
    [InlineData("Гермодверь / Hermetic door", 1, "Гермодверь")]
    [InlineData("Гермодверь / Hermetic door", 2, "Hermetic door")]
    [InlineData("Гермодверь / Hermetic door", null, "Гермодверь / Hermetic door")]
    [InlineData("Гермодверь / Hermetic door", 7, "Гермодверь / Hermetic door")]
    [InlineData("Ящик Лиса / Lis's crate", 2, "Lis's crate")]
    [InlineData("Talk", 1, "Talk")]
    [InlineData("Talk", 2, "Talk")]
    [InlineData("Talk", null, "Talk")]
    // an English prompt with a slash in it is not a pair: cutting it would lose words
    [InlineData("Open / close", 1, "Open / close")]
    [InlineData("Open / close", 2, "Open / close")]
    // several slashes cannot be cut into two halves safely
    [InlineData("Открыть / Open, закрыть / close", 1, "Открыть / Open, закрыть / close")]
    [InlineData("Открыть / Open, закрыть / close", 2, "Открыть / Open, закрыть / close")]
    [InlineData("Дверь/Door", 2, "Дверь/Door")]
    public void The_prompt_shows_the_half_of_the_stored_language(string prompt, int? newLeng, string shown)
    {
        var w = new PromptWorld(prompt, newLeng);
        Assert.Equal("[E] " + shown, w.Drawn());
    }

    [Fact]
    public void Without_a_language_service_every_prompt_shows_as_written()
    {
        var w = new PromptWorld("Дверь / Door", 2, install: false);
        Assert.Equal("[E] Дверь / Door", w.Drawn());
    }

    [Fact]
    public void A_language_switched_at_run_time_shows_with_the_next_prompt()
    {
        var w = new PromptWorld("Дверь / Door", 1);
        Assert.Equal("[E] Дверь", w.Drawn());

        w.F.World.Prefs.SetInt("NewLeng", 2);
        w.LookAwayAndBack();
        Assert.Equal("[E] Door", w.Drawn());

        // the same prompt string seen again after the switch back is not served from the old language
        w.F.World.Prefs.SetInt("NewLeng", 1);
        w.LookAwayAndBack();
        Assert.Equal("[E] Дверь", w.Drawn());

        // a new prompt on the same target also asks again
        w.F.World.Prefs.SetInt("NewLeng", 2);
        w.Target.Prompt = "Люк / Hatch";
        w.F.Frames(1);
        Assert.Equal("[E] Hatch", w.Drawn());
    }

    [Fact]
    public void A_language_picked_in_a_menu_over_the_view_shows_when_the_menu_closes()
    {
        var w = new PromptWorld("Дверь / Door", 1);
        var pause = w.F.World.Create("PauseMenu");
        pause.AddComponent<PlayerViewCover>();
        w.F.Frames(2);
        Assert.Null(w.Drawn());
        w.F.World.Prefs.SetInt("NewLeng", 2);
        pause.SetActive(false);
        w.F.Frames(2);
        Assert.Equal("[E] Door", w.Drawn()); // still looking at the same door
    }

    [Fact]
    public void The_language_buttons_of_the_options_page_switch_the_prompts()
    {
        var w = new PromptWorld("Рубильник / Breaker", null);
        Assert.Equal("[E] Рубильник / Breaker", w.Drawn());
        var options = w.F.World.Create("Options").AddComponent<RUSENGOptions>();
        options.eng();
        w.LookAwayAndBack();
        Assert.Equal("[E] Breaker", w.Drawn());
        options.rus();
        w.LookAwayAndBack();
        Assert.Equal("[E] Рубильник", w.Drawn());
    }

    [Fact]
    public void Looking_between_prompts_allocates_nothing_once_each_was_shown()
    {
        // No floor and a body that does not move: contacts with the ground allocate in the physics
        // engine, which is not what this measures; the player stands still and only the look changes.
        var w = new PromptWorld("Дверь / Door", 2, floor: false);
        w.F.Body.Enabled = false;
        w.Wall.Transform.Position = new Vector3(10, 1.65f, 1f);
        w.Wall.SetActive(true);
        var hatch = w.F.Box("Hatch", new Vector3(10, 1.65f, 1.2f), new Vector3(0.4f, 0.4f, 0.2f), false,
            new Door(), new UseTarget { Operation = "opendoor", Prompt = "Люк / Hatch" });
        // Objects are moved in and out of the look rather than switched, as switching objects has
        // costs of its own that are not the HUD's.
        string? Look(Transform t, int frames)
        {
            var p = t.Position;
            t.Position = p with { X = 0 };
            w.F.Frames(frames);
            var drawn = w.Drawn();
            t.Position = p with { X = 10 };
            return drawn;
        }
        void Cycle()
        {
            Look(hatch.Transform, 40);
            Look(w.Wall.Transform, 40);
            w.F.Frames(40);
        }
        Assert.Equal("[E] Hatch", Look(hatch.Transform, 2));
        Assert.Null(Look(w.Wall.Transform, 2));
        w.F.Frames(2);
        Assert.Equal("[E] Door", w.Drawn());
        Cycle(); // warm-up: both captions cached, every path run once

        var start = ThreadAllocations.Start();
        for (int i = 0; i < 3; i++) Cycle();
        Assert.Equal(0, ThreadAllocations.Since(start));
        Assert.Equal("[E] Door", w.Drawn());
    }
}
