using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;
using EngineCamera = Exclusion.Engine.Camera;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// One pass per kind of screen effect, in ascending <see cref="ScreenEffect.Order"/>. Each frame the
/// passes are bound to the enabled effect components of the drawing camera; a pass with nothing
/// bound is skipped by the chain and costs nothing. Needs the window's GL context.
/// </summary>
public sealed class ScreenEffectPasses : IDisposable
{
    private readonly ScreenEffectPass[] _passes;
    private readonly List<EngineCamera> _cameras = new();
    private PostChain? _chain;

    public ScreenEffectPasses(Log log)
    {
        var passes = new ScreenEffectPass[]
        {
            new BloomPass(log),
            new MobileBloomPass(log),
            new VcrPass(log),
            new TapeRewindPass(log),
            new TelevisionPass(log, TelevisionLook.Chromatic),
            new TelevisionPass(log, TelevisionLook.RedTint),
            new TelevisionPass(log, TelevisionLook.ColorFringe),
            new NoiseAndScratchesPass(log),
            new BlurPass(log),
            new BlurHolePass(log),
            new FrostPass(log),
        };
        // Stable, so passes of equal order keep the order above.
        _passes = passes.OrderBy(p => p.Order).ToArray();
        _merger = new PixelPassMerger(log, _passes);
    }

    private readonly PixelPassMerger _merger;

    /// <summary>
    /// Whether per-pixel effects on together are drawn by one merged shader (the default) rather
    /// than a pass each.
    /// </summary>
    public bool MergePasses
    {
        get => _merger.Enabled;
        set => _merger.Enabled = value;
    }

    /// <summary>How many merged shaders have been built (once per set of effects on together) and work.</summary>
    public int MergedShaders => _merger.Built;

    /// <summary>Whether the latest chain run drew some of its passes as one merged pass.</summary>
    public bool LastFrameMerged => _merger.MergedLast;

    public IReadOnlyList<ScreenEffectPass> Passes => _passes;

    /// <summary>How many passes run this frame.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var p in _passes) if (p.Active) n++;
            return n;
        }
    }

    /// <summary>Appends the passes to a chain, in order; bind them before each frame's <see cref="PostChain.Apply"/>.</summary>
    internal void AddTo(PostChain chain)
    {
        foreach (var p in _passes) chain.Add(p);
        chain.Merger = _merger;
    }

    /// <summary>
    /// Runs the bound passes over <paramref name="picture"/> through a chain of their own, as the
    /// renderer does each frame, and returns the image for <see cref="Present"/>. Call outside any target.
    /// </summary>
    public Texture2D Apply(Texture2D picture, int width, int height)
    {
        if (_chain == null)
        {
            _chain = new PostChain();
            AddTo(_chain);
        }
        return _chain.Apply(picture, width, height);
    }

    /// <summary>Draws what <see cref="Apply"/> returned into the current target, the last pass included.</summary>
    public static void Present(Texture2D image, int width, int height) => PostChain.Blit(image, width, height);

    /// <summary>
    /// Binds each pass to the first enabled effect of <paramref name="cameraObject"/> that it draws,
    /// or to nothing; <paramref name="time"/> animates the noise.
    /// </summary>
    public void Bind(SceneObject? cameraObject, float time)
    {
        foreach (var p in _passes) p.Bind(null, time);
        BindFrom(cameraObject, time);
    }

    /// <summary>
    /// Binds the passes to the effects of every enabled camera of the world. The renderer draws all
    /// cameras into one picture and runs the chain over it once, so the effects of each camera cover
    /// the whole picture; where two cameras carry the same kind, the one drawn later (higher depth)
    /// sets its parameters. Animated by real time, so noise keeps moving while the game is paused.
    /// </summary>
    public void Bind(World world)
    {
        var time = (float)(world.Time.RealTime % 3600.0);
        foreach (var p in _passes) p.Bind(null, time);
        _cameras.Clear();
        world.FindObjectsOfType(_cameras);
        // Insertion sort by depth: stable and allocation-free.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        for (int i = _cameras.Count - 1; i >= 0; i--)
            if (_cameras[i].IsActiveAndEnabled) BindFrom(_cameras[i].SceneObject, time);
        _cameras.Clear();
    }

    /// <summary>Binds the passes still free to this object's enabled effects.</summary>
    private void BindFrom(SceneObject? cameraObject, float time)
    {
        if (cameraObject == null || !cameraObject.ActiveInHierarchy) return;
        var components = cameraObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScreenEffect effect || !effect.IsActiveAndEnabled) continue;
            foreach (var p in _passes)
            {
                if (p.Effect != null || !p.Draws(effect)) continue;
                p.Bind(effect, time);
                break;
            }
        }
    }

    public void Dispose()
    {
        _chain?.Dispose();
        foreach (var p in _passes) p.Dispose();
        _merger.Dispose();
    }
}
