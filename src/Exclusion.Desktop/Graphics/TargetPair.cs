using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Two render targets of one size to ping-pong between, made when first needed and made again
/// when the size changes.
/// </summary>
internal sealed class TargetPair(Func<int, int, RenderTexture2D> make) : IDisposable
{
    private int _width, _height;

    public TargetPair() : this(Raylib.LoadRenderTexture) { }

    public RenderTexture2D A { get; private set; }
    public RenderTexture2D B { get; private set; }

    public void Ensure(int width, int height)
    {
        if (width == _width && height == _height) return;
        Release();
        A = make(width, height);
        B = make(width, height);
        _width = width;
        _height = height;
    }

    private void Release()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(A);
        Raylib.UnloadRenderTexture(B);
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
