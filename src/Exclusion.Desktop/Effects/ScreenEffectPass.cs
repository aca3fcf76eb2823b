using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// The pass that draws one kind of screen effect. It is bound, each frame, to the effect component
/// of the drawing camera that it draws (or to none) and runs only while that component is enabled
/// and its shaders linked.
/// </summary>
public abstract class ScreenEffectPass : IPostPass
{
    private protected ScreenEffectPass(string name, int order)
    {
        Name = name;
        Order = order;
    }

    public string Name { get; }
    /// <summary>Place in the chain: the <see cref="ScreenEffect.Order"/> of the effect it draws.</summary>
    public int Order { get; }
    /// <summary>All shaders compiled and linked.</summary>
    public abstract bool Ready { get; }
    /// <summary>The component whose parameters it draws with, or null.</summary>
    public ScreenEffect? Effect { get; private set; }
    /// <summary>Seconds that animate the effect.</summary>
    public float Time { get; private set; }

    public bool Active => Ready && Effect is { IsActiveAndEnabled: true };

    /// <summary>Whether this pass draws <paramref name="effect"/>.</summary>
    public abstract bool Draws(ScreenEffect effect);

    public void Bind(ScreenEffect? effect, float time)
    {
        Effect = effect;
        Time = time;
    }

    /// <summary>Makes what the pass needs besides the picture (its own small images); runs outside any target.</summary>
    public virtual void Prepare(Texture2D source, int width, int height) { }

    /// <summary>
    /// Draws the effect over <paramref name="source"/> into the current target, <paramref name="width"/>
    /// by <paramref name="height"/> (the source may be smaller: the last pass draws at the window's size).
    /// </summary>
    public abstract void Draw(Texture2D source, int width, int height);

    private bool _disposed;

    /// <summary>Frees the GL resources once; the chain and the pass set may both dispose a pass.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Release();
    }

    private protected virtual void Release() { }
}

/// <summary>
/// The glow uniforms of a shader built to add a glow (<c>glowMap</c>, <c>glowGain</c>).
/// Set between <see cref="Raylib.BeginShaderMode"/> and the draw.
/// </summary>
internal sealed class GlowInput(EffectShader shader)
{
    private readonly int _map = shader.Location("glowMap"), _gain = shader.Location("glowGain");

    public void Set(IAddsGlow glow)
    {
        shader.Set(_gain, glow.GlowGain);
        shader.Set(_map, glow.Glow);
    }
}

/// <summary>A pass for the effect class <typeparamref name="T"/>.</summary>
public abstract class ScreenEffectPass<T> : ScreenEffectPass where T : ScreenEffect, new()
{
    private protected ScreenEffectPass(string name) : base(name, new T().Order) { }

    public override bool Draws(ScreenEffect effect) => effect is T;

    /// <summary>The bound component; only read while <see cref="ScreenEffectPass.Active"/>.</summary>
    protected T Bound => (T)Effect!;
}

/// <summary>
/// An effect drawn by one full-screen shader over the picture. It adds the glow of a bloom just
/// before it as it reads the picture, which spares the bloom a full-size pass of its own. The
/// shader is built twice, with and without that glow: a software rasteriser runs both sides of a
/// branch, so a switched-off read would still be paid for.
/// </summary>
public abstract class SingleShaderPass<T> : ScreenEffectPass<T>, ITakesGlow where T : ScreenEffect, new()
{
    private const int Plain = 0, WithGlow = 1;
    private readonly EffectShader[] _variants;
    private readonly GlowInput _glowInput;
    private readonly List<int>[] _locations = { new(), new() };
    private readonly int _resolution, _time, _intensity;
    private IAddsGlow? _glow;
    private int _current;

    /// <param name="defines">Preprocessor lines that pick a variant of <paramref name="fragment"/> (a television look).</param>
    private protected SingleShaderPass(Log log, string name, string fragment, string defines = "") : base(name)
    {
        _variants = new[]
        {
            new EffectShader(log, name, EffectSources.WithDefines(fragment, defines)),
            new EffectShader(log, name + " (with glow)", EffectSources.WithDefines(fragment, defines + "#define GLOW\n")),
        };
        _glowInput = new GlowInput(_variants[WithGlow]);
        _resolution = Uniform("resolution");
        _time = Uniform("time");
        _intensity = Uniform("intensity");
    }

    public override bool Ready => _variants[Plain].Ready && _variants[WithGlow].Ready;

    void ITakesGlow.TakeGlow(IAddsGlow? glow) => _glow = glow;

    public override void Draw(Texture2D source, int width, int height)
    {
        _current = _glow == null ? Plain : WithGlow;
        Raylib.BeginShaderMode(_variants[_current].Shader);
        Set(_resolution, new System.Numerics.Vector2(width, height));
        // Wrapped so that the noise keeps its detail in long sessions (float seconds lose precision).
        Set(_time, Time % 600f);
        Set(_intensity, Math.Clamp(Bound.intensity, 0f, 2f));
        if (_glow != null) _glowInput.Set(_glow);
        SetParameters(Bound);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    /// <summary>Hands the component's own parameters to the shader.</summary>
    private protected virtual void SetParameters(T effect) { }

    /// <summary>A uniform looked up once in both variants; the handle sets it in the one drawing.</summary>
    private protected int Uniform(string name)
    {
        for (int v = 0; v < _variants.Length; v++) _locations[v].Add(_variants[v].Location(name));
        return _locations[Plain].Count - 1;
    }

    private protected void Set(int uniform, float value) => _variants[_current].Set(_locations[_current][uniform], value);
    private protected void Set(int uniform, System.Numerics.Vector2 value) => _variants[_current].Set(_locations[_current][uniform], value);
    private protected void Set(int uniform, Texture2D value) => _variants[_current].Set(_locations[_current][uniform], value);
    private protected void SetVec4s(int uniform, float[] values) => _variants[_current].SetVec4s(_locations[_current][uniform], values);

    private protected override void Release()
    {
        foreach (var v in _variants) v.Dispose();
    }
}
