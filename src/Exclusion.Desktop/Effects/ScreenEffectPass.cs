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
/// An effect that works pixel by pixel over the picture, drawn by one full-screen shader. It adds
/// the glow of a bloom just before it as it reads the picture, which spares the bloom a full-size
/// pass of its own. The shader is built twice, with and without that glow: a software rasteriser
/// runs both sides of a branch, so a switched-off read would still be paid for. Its shader code is
/// a stage (see <see cref="EffectSources.Standalone"/>) that <see cref="MergedPixelPass"/> can also
/// chain with the stages of the passes after it into one shader.
/// </summary>
public abstract class PixelPass : ScreenEffectPass, ITakesGlow
{
    private const int Plain = 0, WithGlow = 1;
    private const int ResolutionUniform = 0, TimeUniform = 1, IntensityUniform = 2;
    private readonly EffectShader[] _variants;
    private readonly int[]?[] _variantLocations = new int[]?[2];
    private readonly GlowInput _glowInput;
    private readonly List<string> _uniforms = new();
    private IAddsGlow? _glow;
    private EffectShader? _shader;
    private int[] _locations = Array.Empty<int>();

    /// <param name="stage">The stage's code: its parameters and <c>vec3 EFFECT(vec2 fragTexCoord)</c>.</param>
    /// <param name="defines">Preprocessor lines that pick a variant of <paramref name="stage"/> (a television look).</param>
    private protected PixelPass(Log log, string name, int order, string stage, string defines) : base(name, order)
    {
        StageSource = stage;
        StageDefines = defines;
        _variants = new[]
        {
            new EffectShader(log, name, EffectSources.Standalone(stage, defines)),
            new EffectShader(log, name + " (with glow)", EffectSources.Standalone(stage, defines + "#define GLOW\n")),
        };
        _glowInput = new GlowInput(_variants[WithGlow]);
        Uniform("resolution");
        Uniform("time");
        Uniform("intensity");
    }

    public override bool Ready => _variants[Plain].Ready && _variants[WithGlow].Ready;

    /// <summary>The stage's shader code, for merging.</summary>
    internal string StageSource { get; }
    /// <summary>Its <c>#define</c> lines, for merging.</summary>
    internal string StageDefines { get; }
    /// <summary>The uniforms it sets, by the names its code uses.</summary>
    internal IReadOnlyList<string> UniformNames => _uniforms;

    /// <summary>
    /// Whether it reads the picture only once per pixel (at a point of its own choosing), so that it
    /// can take its input from the stage before it in a merged shader for the cost of that stage
    /// worked out once. An effect that reads several points would work the earlier stage out as often.
    /// </summary>
    internal virtual bool ReadsOnce => false;

    /// <summary>Uniforms shared by every stage of a merged pass rather than given one per stage.</summary>
    internal static bool IsShared(string uniform) => uniform == "time";

    void ITakesGlow.TakeGlow(IAddsGlow? glow) => _glow = glow;

    public override void Draw(Texture2D source, int width, int height)
    {
        int variant = _glow == null ? Plain : WithGlow;
        var shader = _variants[variant];
        var locations = _variantLocations[variant] ??= LocationsIn(shader, "");
        Raylib.BeginShaderMode(shader.Shader);
        SetStage(shader, locations, new System.Numerics.Vector2(width, height));
        if (_glow != null) _glowInput.Set(_glow);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    /// <summary>Where this pass's uniforms are in <paramref name="shader"/>, each named <paramref name="prefix"/> + its own name (shared ones as they are).</summary>
    internal int[] LocationsIn(EffectShader shader, string prefix)
    {
        var locations = new int[_uniforms.Count];
        for (int i = 0; i < locations.Length; i++)
            locations[i] = shader.Location(IsShared(_uniforms[i]) ? _uniforms[i] : prefix + _uniforms[i]);
        return locations;
    }

    /// <summary>Sets this pass's uniforms in <paramref name="shader"/> (already in shader mode) at <paramref name="locations"/> from <see cref="LocationsIn"/>.</summary>
    internal void SetStage(EffectShader shader, int[] locations, System.Numerics.Vector2 resolution)
    {
        _shader = shader;
        _locations = locations;
        Set(ResolutionUniform, resolution);
        // Wrapped so that the noise keeps its detail in long sessions (float seconds lose precision).
        Set(TimeUniform, Time % 600f);
        Set(IntensityUniform, Math.Clamp(Effect!.intensity, 0f, 2f));
        SetParameters();
    }

    /// <summary>Hands the bound component's own parameters to the shader.</summary>
    private protected abstract void SetParameters();

    /// <summary>A uniform of the stage's code by name; the handle sets it in whichever shader is drawing.</summary>
    private protected int Uniform(string name)
    {
        _uniforms.Add(name);
        return _uniforms.Count - 1;
    }

    private protected void Set(int uniform, float value) => _shader!.Set(_locations[uniform], value);
    private protected void Set(int uniform, System.Numerics.Vector2 value) => _shader!.Set(_locations[uniform], value);
    private protected void Set(int uniform, Texture2D value) => _shader!.Set(_locations[uniform], value);
    private protected void SetVec4s(int uniform, float[] values) => _shader!.SetVec4s(_locations[uniform], values);

    private protected override void Release()
    {
        foreach (var v in _variants) v.Dispose();
    }
}

/// <summary>A per-pixel effect of the effect class <typeparamref name="T"/>.</summary>
public abstract class SingleShaderPass<T> : PixelPass where T : ScreenEffect, new()
{
    private protected SingleShaderPass(Log log, string name, string stage, string defines = "")
        : base(log, name, new T().Order, stage, defines) { }

    public override bool Draws(ScreenEffect effect) => effect is T;

    /// <summary>The bound component; only read while <see cref="ScreenEffectPass.Active"/>.</summary>
    protected T Bound => (T)Effect!;

    private protected sealed override void SetParameters() => SetParameters(Bound);

    /// <summary>Hands the component's own parameters to the shader.</summary>
    private protected virtual void SetParameters(T effect) { }
}
