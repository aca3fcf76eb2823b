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
    void Draw(Texture2D source, int width, int height);
}

/// <summary>
/// Runs the active passes in order, ping-ponging between two render targets the size of the
/// scene image; with no active pass the scene image goes straight through.
/// </summary>
internal sealed class PostChain : IDisposable
{
    private readonly List<IPostPass> _passes = new();
    private readonly TargetPair _targets = new();

    public void Add(IPostPass pass) => _passes.Add(pass);
    public IReadOnlyList<IPostPass> Passes => _passes;

    public Texture2D Apply(Texture2D scene, int width, int height)
    {
        var source = scene;
        bool useA = true;
        // The scene's cameras leave depth testing on; full-screen quads would then be tested
        // against whatever depth the targets hold and partly rejected.
        Rlgl.DisableDepthTest();
        foreach (var pass in _passes)
        {
            if (!pass.Active) continue;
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

    /// <summary>Draws a render texture over (0, 0, w, h) the right way up.</summary>
    public static void Blit(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero, 0, Color.White);

    public void Dispose()
    {
        _targets.Dispose();
        foreach (var p in _passes) p.Dispose();
    }
}
