using Exclusion.Engine;
using Exclusion.Rendering;
using Exclusion.Rendering.Figures;

namespace Exclusion.Desktop.Bench;

/// <summary>
/// Swaps the scene's people and creatures between their figures and the primitive bodies their
/// prefabs still carry, switched off, on the same parts: every enabled figure is switched off and
/// the switched-off mesh renderers under it (down to the next figure) are switched on, and back
/// again. It works on any object with a figure, so a benchmark can weigh what the figures cost on
/// every level without code for each prefab. What it changed it remembers, so switching back puts
/// exactly that back; objects spawned since are picked up by the next switch.
/// </summary>
internal sealed class BodySwitch
{
    private readonly List<FigureRenderer> _figuresOff = new();
    private readonly List<MeshRenderer> _partsOn = new();
    private readonly List<FigureRenderer> _found = new();
    private readonly List<MeshRenderer> _meshes = new();

    /// <summary>Whether the primitive bodies are showing.</summary>
    public bool Primitives { get; private set; }
    /// <summary>The figures the last switch to primitives turned off.</summary>
    public int FiguresSwitched => _figuresOff.Count;
    /// <summary>The primitive parts the last switch to primitives turned on.</summary>
    public int PartsSwitched => _partsOn.Count;

    public void Show(World world, bool primitives)
    {
        if (primitives) ShowPrimitives(world);
        else ShowFigures();
    }

    /// <summary>Switches every figure in the world off and its old primitive body on (again, for figures spawned since the last call).</summary>
    public void ShowPrimitives(World world)
    {
        ShowFigures();
        _found.Clear();
        world.FindObjectsOfType(_found, includeInactive: true);
        foreach (var figure in _found)
        {
            if (!figure.Enabled || figure.IsDestroyed) continue;
            figure.Enabled = false;
            _figuresOff.Add(figure);
            SwitchOnParts(figure.SceneObject, top: true);
        }
        _found.Clear();
        Primitives = true;
    }

    /// <summary>Puts back the figures and switches off the parts the last switch to primitives turned on.</summary>
    public void ShowFigures()
    {
        foreach (var part in _partsOn)
            if (!part.IsDestroyed) part.Enabled = false;
        foreach (var figure in _figuresOff)
            if (!figure.IsDestroyed) figure.Enabled = true;
        _partsOn.Clear();
        _figuresOff.Clear();
        Primitives = false;
    }

    private void SwitchOnParts(SceneObject o, bool top)
    {
        // A figure further down (the hands on a carried weapon) has parts of its own, switched with it.
        if (!top && o.GetComponent<FigureRenderer>() != null) return;
        _meshes.Clear();
        o.GetComponents(_meshes);
        foreach (var mesh in _meshes)
        {
            if (mesh.Enabled) continue;
            mesh.Enabled = true;
            _partsOn.Add(mesh);
        }
        _meshes.Clear();
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SwitchOnParts(t.GetChild(i).SceneObject, top: false);
    }
}
