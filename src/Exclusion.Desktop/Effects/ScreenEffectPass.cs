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

    /// <summary>Draws the effect over <paramref name="source"/> into the current target, <paramref name="width"/> by <paramref name="height"/>.</summary>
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

/// <summary>A pass for the effect class <typeparamref name="T"/>.</summary>
public abstract class ScreenEffectPass<T> : ScreenEffectPass where T : ScreenEffect, new()
{
    private protected ScreenEffectPass(string name) : base(name, new T().Order) { }

    public override bool Draws(ScreenEffect effect) => effect is T;

    /// <summary>The bound component; only read while <see cref="ScreenEffectPass.Active"/>.</summary>
    protected T Bound => (T)Effect!;
}

/// <summary>An effect drawn by one full-screen shader over the picture.</summary>
public abstract class SingleShaderPass<T> : ScreenEffectPass<T> where T : ScreenEffect, new()
{
    private readonly int _resolution, _time, _intensity;

    private protected SingleShaderPass(Log log, string name, string fragment) : base(name)
    {
        Shader = new EffectShader(log, name, fragment);
        _resolution = Shader.Location("resolution");
        _time = Shader.Location("time");
        _intensity = Shader.Location("intensity");
    }

    private protected EffectShader Shader { get; }
    public override bool Ready => Shader.Ready;

    public override void Draw(Texture2D source, int width, int height)
    {
        Raylib.BeginShaderMode(Shader.Shader);
        Shader.Set(_resolution, new System.Numerics.Vector2(width, height));
        // Wrapped so that the noise keeps its detail in long sessions (float seconds lose precision).
        Shader.Set(_time, Time % 600f);
        Shader.Set(_intensity, Math.Clamp(Bound.intensity, 0f, 2f));
        SetParameters(Bound);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    /// <summary>Hands the component's own parameters to the shader.</summary>
    private protected virtual void SetParameters(T effect) { }

    private protected override void Release() => Shader.Dispose();
}
