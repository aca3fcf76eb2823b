/*
 * Reads a small scene from text and checks loaders whose buttons start inactive. Load builds the
 * world and runs it briefly; each test then presses a button or calls a loader, looks at the hit
 * areas, and runs past the delay to count scene requests. The risk covered is a hidden button
 * being skipped when the colliders are switched off, since it could then start a second load once
 * shown.
 */
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Ui;

namespace Exclusion.Game.Tests.Flow;

/// <summary>Loaders whose buttons the scene authors hidden (the other language's copy, say).</summary>
public class HiddenButtonLoaderTests
{
    /// <summary>
    /// RU and EN both call the one LoadUnivirsal, and EN starts inactive like Back. No UiHitArea is
    /// listed, yet the tests read one from the hidden buttons, so it has to be there before they
    /// are ever shown.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Interlude
            components:
              - type: LoadUnivirsal
                LoadLevel: Level11
                ButtunRU: /Canvas/RU
                ButtunENG: /Canvas/EN
              - type: LoadUn
                LoadLevel: LL10
                Buttun: /Canvas/Back
          - name: Canvas
            components:
              - type: UiCanvas
            children:
              - name: RU
                components:
                  - type: UiRect
                  - type: UiButton
                    onClick:
                      - { target: /Interlude, component: LoadUnivirsal, call: Load }
              - name: EN
                active: false
                components:
                  - type: UiRect
                  - type: UiButton
                    onClick:
                      - { target: /Interlude, component: LoadUnivirsal, call: Load }
              - name: Back
                active: false
                components:
                  - type: UiRect
                  - type: UiButton
        """;

    private static GameFixture Load()
    {
        var f = new GameFixture();
        // The scene text refers to no assets, so the library points at a folder that needs no
        // content.
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "exclusion-game-tests-empty"));
        var reader = new SceneFileReader(content, new AssetRegistry(content), new SceneFormat(), f.World);
        SceneManager.AddToWorld(f.World, reader.ReadSceneText(Scene, "Interlude.yaml", "Interlude").Roots);
        f.Run(0.1);
        return f;
    }

    /// <summary>
    /// EN and Back start inactive, so the search has to include inactive objects.
    /// </summary>
    private static SceneObject Button(GameFixture f, string name) => f.World.Find("Canvas/" + name, includeInactive: true)!;

    [Fact]
    public void A_tap_on_the_shown_copy_switches_off_the_hidden_one_too_and_the_load_happens_once()
    {
        var f = Load();
        var ru = Button(f, "RU").GetComponent<UiButton>()!;
        var en = Button(f, "EN");

        Assert.False(en.GetComponent<UiButton>()!.Press()); // hidden: takes no taps
        Assert.True(ru.Press());
        Assert.False(Colliders.AnyEnabled(ru.SceneObject));
        Assert.False(en.GetComponent<UiHitArea>()!.Enabled);
        f.Run(1.1);
        Assert.Equal(new[] { "Level11" }, f.LoadNames);

        // Showing the other copy (a language switch) does not give it back its press.
        ru.SceneObject.SetActive(false);
        en.SetActive(true);
        f.Run(0.1);
        Assert.False(en.GetComponent<UiHitArea>()!.Enabled);
        Assert.False(en.GetComponent<UiButton>()!.Press());
        Assert.False(f.Tap(en));
        f.Run(1.1);
        Assert.Equal(new[] { "Level11" }, f.LoadNames);
    }

    [Fact]
    public void LoadUn_with_a_hidden_button_disables_its_collider_and_loads()
    {
        var f = Load();
        var back = Button(f, "Back");
        // Back has no onClick entry and is hidden, so Load is called directly.
        f.World.Find("Interlude")!.GetComponent<LoadUn>()!.Load();
        Assert.False(back.GetComponent<UiHitArea>()!.Enabled);
        f.Run(1.1);
        Assert.Equal(new[] { "LL10" }, f.LoadNames);
        Assert.True(f.Scenes.Loads[0].async);
    }
}
