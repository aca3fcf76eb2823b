/*
 * Checks that a visibility gate on a parent controls both drawing and input for the elements below
 * it. The test flips the gate's verdict and runs a frame each time, then compares the number of
 * overlay draw commands and sends a click to see whether the button or the world gets it.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

/// <summary>A gate whose verdict a test sets.</summary>
public sealed class SwitchedGate : Component, IUiVisibilityGate
{
    public bool Open = true;
    public bool Visible => Open;
}

public class UiVisibilityGateTests
{
    [Fact]
    public void A_closed_gate_takes_its_element_and_everything_under_it_off_the_screen_and_out_of_reach()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var group = new SceneObject("Group");
        UiWorld.Rect(group, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        var gate = group.AddComponent<SwitchedGate>();
        ui.World.Add(group, canvas.SceneObject.Transform);
        int clicks = 0;
        var button = ui.Button(group, "Inner", Vector2.Zero, () => clicks++);
        ui.Frame();
        // The count with the gate open is the measure for the later frames, where exactly as many
        // commands must come back.
        var drawn = ui.World.Overlay.Commands.Length;
        Assert.True(drawn > 0);

        gate.Open = false;
        ui.Frame();
        Assert.Equal(0, ui.World.Overlay.Commands.Length);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.Equal(1, ui.WorldTaps); // the tap went through to the world
        // The gate hides the button without touching its active flag.
        Assert.True(button.SceneObject.ActiveSelf);

        gate.Open = true;
        ui.Frame();
        Assert.Equal(drawn, ui.World.Overlay.Commands.Length);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);

        // A disabled gate has no say.
        gate.Open = false;
        gate.Enabled = false;
        ui.Frame();
        Assert.Equal(drawn, ui.World.Overlay.Commands.Length);
    }
}
