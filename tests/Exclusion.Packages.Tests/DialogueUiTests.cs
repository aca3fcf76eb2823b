/*
 * Checks how the dialogue manager's continue-button mode governs a subtitle shown by the dialogue
 * UI. The test builds a panel with a label and a button, wires them to a view and hands that view
 * to the manager. The mode is set before the line is shown; the button, the panel and the continue
 * count are read afterwards.
 */
using Exclusion.Engine;
using Exclusion.Packages.Dialogue;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

public class DialogueUiTests
{
    [Theory]
    [InlineData(ContinueButtonMode.Always, true, true)]    // waits for the button
    [InlineData(ContinueButtonMode.Optional, true, false)] // shows the button, but also moves on by itself
    [InlineData(ContinueButtonMode.Never, false, false)]
    public void The_continue_button_mode_decides_whether_a_line_shows_the_button_and_waits(ContinueButtonMode mode, bool buttonShown, bool stillShownAfterItsTime)
    {
        var ui = new UiWorld();
        var manager = ui.World.Create("Dialogue Manager").AddComponent<DialogueManager>();
        var canvas = ui.Canvas();
        var panel = new SceneObject("Subtitle");
        var line = panel.AddComponent<UiLabel>();
        ui.World.Add(panel, canvas.Transform);
        var cont = ui.Button(panel, "Continue", System.Numerics.Vector2.Zero);
        var viewObj = new SceneObject("DialogueUI");
        var view = viewObj.AddComponent<DialogueUi>();
        view.subtitlePanel = panel;
        view.subtitleText = line;
        view.continueButton = cont;
        ui.World.Add(viewObj);
        manager.SetDialogueUI(viewObj);
        manager.ContinueButton = mode;
        var continued = 0;
        view.onContinue.AddListener(() => continued++);
        Assert.Same(view, manager.ActiveDialogueUi);

        view.ShowSubtitle("Serega", "Keep your head down.", 1f);
        Assert.Equal("Keep your head down.", line.text);
        Assert.Equal(buttonShown, cont.SceneObject.ActiveSelf);
        // 70 frames of 1/60 s make about 1.17 s, just past the 1 s given to the line.
        ui.Frame(70);
        Assert.Equal(stillShownAfterItsTime, view.SubtitleShown);
        // In the Always row the press ends the line; in the other rows time already has, so one
        // continue is counted either way.
        if (buttonShown && view.SubtitleShown) Assert.True(cont.Press());
        Assert.False(view.SubtitleShown);
        Assert.Equal(1, continued);
    }
}
