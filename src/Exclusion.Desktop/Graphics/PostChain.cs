using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// A screen pass: reads the image so far and draws the next one into the current target
/// (a full-screen quad with its own shader). Screen effects and anti-aliasing plug in here.
/// </summary>
internal interface IPostPass : IDisposable
{
    /// <summary>Whether the pass runs this frame (an effect switched off costs nothing).</summary>
    bool Active { get; }

    /// <summary>
    /// Work of the pass's own before it draws (small images of its own, a pattern to bake), run
    /// outside any target. <paramref name="width"/> by <paramref name="height"/> is the picture's size.
    /// </summary>
    void Prepare(Texture2D source, int width, int height) { }

    /// <summary>
    /// Draws the pass over <paramref name="source"/> into the current target, <paramref name="width"/>
    /// by <paramref name="height"/> (the last pass of a chain draws at the window's size, which may
    /// differ from the source's).
    /// </summary>
    void Draw(Texture2D source, int width, int height);
}

/// <summary>
/// A pass whose whole effect is a soft image added over the picture (bloom). When the next pass
/// reads the picture it can add that image itself, and this pass then draws nothing at full size.
/// </summary>
internal interface IAddsGlow
{
    /// <summary>The image to add, made in <see cref="IPostPass.Prepare"/>, read filtered.</summary>
    Texture2D Glow { get; }
    /// <summary>How strongly it is added.</summary>
    float GlowGain { get; }
}

/// <summary>A pass that can add the glow of the pass before it while reading the picture.</summary>
internal interface ITakesGlow
{
    /// <summary>The glow to add in the next draws, or null for none.</summary>
    void TakeGlow(IAddsGlow? glow);
}

/// <summary>
/// Draws runs of passes that follow each other in a chain as one pass where it can, so that a
/// frame with several effects on pays for one full-size image instead of one per effect.
/// </summary>
internal interface IPassMerger : IDisposable
{
    /// <summary>Replaces, in place and in order, each run of <paramref name="active"/> it can merge with the one pass that draws the same.</summary>
    void Merge(List<IPostPass> active);
}

/// <summary>
/// Runs the active passes in order, ping-ponging between two render targets the size of the
/// scene image. Every pass that reads an image another pass drew waits for that one to finish,
/// and a software rasteriser pays that wait as much as the pixels, so the chain draws as few
/// full-size images as it can: the first pass reads the scene image itself, passes that can be
/// drawn as one are merged by the <see cref="Merger"/>, a glow is added by the pass after it, and
/// the last pass is not drawn here at all but straight into the destination when
/// <see cref="Blit"/> draws the chain's picture there.
/// </summary>
internal sealed class PostChain : IDisposable
{
    /// <summary>The last pass of the latest chain and the texture it reads, left for <see cref="Blit"/>. There is one GL context per process.</summary>
    private static IPostPass? s_lastPass;
    private static uint s_lastSource;

    private readonly List<IPostPass> _passes = new();
    private readonly List<IPostPass> _active = new();
    private readonly TargetPair _targets = new();

    public void Add(IPostPass pass) => _passes.Add(pass);
    /// <summary>Merges the active passes of each frame before they run; disposed with the chain.</summary>
    public IPassMerger? Merger { get; set; }
    public IReadOnlyList<IPostPass> Passes => _passes;

    /// <summary>
    /// Runs all active passes but the last over <paramref name="scene"/> and returns the picture
    /// for <see cref="Blit"/>, which draws it through the last pass (a plain copy when no pass is active).
    /// Call outside any target.
    /// </summary>
    public Texture2D Apply(Texture2D scene, int width, int height)
    {
        s_lastPass = null;
        _active.Clear();
        foreach (var pass in _passes)
            if (pass.Active) _active.Add(pass);
        Merger?.Merge(_active);
        var source = scene;
        if (_active.Count == 0) return source;

        bool useA = true;
        IAddsGlow? glow = null;
        // The scene's cameras leave depth testing on; full-screen quads would then be tested
        // against whatever depth the targets hold and partly rejected.
        Rlgl.DisableDepthTest();
        for (int i = 0; i < _active.Count; i++)
        {
            var pass = _active[i];
            pass.Prepare(source, width, height);
            if (pass is ITakesGlow taker) taker.TakeGlow(glow);
            glow = null;
            bool last = i == _active.Count - 1;
            if (!last && pass is IAddsGlow adds && _active[i + 1] is ITakesGlow)
            {
                glow = adds;
                continue;
            }
            if (last)
            {
                s_lastPass = pass;
                s_lastSource = source.Id;
                return source;
            }
            _targets.Ensure(width, height);
            var target = useA ? _targets.A : _targets.B;
            Raylib.BeginTextureMode(target);
            pass.Draw(source, width, height);
            Raylib.EndTextureMode();
            source = target.Texture;
            useA = !useA;
        }
        return source;
    }

    /// <summary>
    /// Draws a render texture over (0, 0, w, h) of the current target the right way up. The picture
    /// of the latest <see cref="Apply"/> is drawn through that chain's last pass, so the last effect
    /// writes straight into the destination instead of into a target that is then copied.
    /// </summary>
    public static void Blit(Texture2D texture, int width, int height)
    {
        if (s_lastPass != null && texture.Id == s_lastSource)
        {
            Rlgl.DisableDepthTest();
            s_lastPass.Draw(texture, width, height);
            return;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (s_lastPass != null && (_passes.Contains(s_lastPass) || _active.Contains(s_lastPass))) s_lastPass = null;
        _targets.Dispose();
        foreach (var p in _passes) p.Dispose();
        Merger?.Dispose();
    }
}
