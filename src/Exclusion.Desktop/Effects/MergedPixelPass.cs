using System.Numerics;
using System.Text;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// Several per-pixel effects that follow each other in the chain drawn by one shader, in their
/// order: the first stage reads the picture (and a bloom's glow) as its own pass would, and each
/// later stage, where its own pass would read the image the stage before drew, works that stage
/// out at the same texel instead. One full-size image instead of one per effect, and the same
/// picture bar the rounding of the images that are no longer drawn. Each stage keeps its own
/// parameters (its uniforms renamed with a prefix of its own).
/// </summary>
internal sealed class MergedPixelPass : IPostPass, ITakesGlow
{
    private const int Plain = 0, WithGlow = 1;
    private readonly PixelPass[] _stages;
    private readonly EffectShader[] _variants;
    private readonly int[][][] _locations;
    private readonly GlowInput _glowInput;
    private IAddsGlow? _glow;

    public MergedPixelPass(Log log, PixelPass[] stages)
    {
        if (stages.Length < 2) throw new ArgumentException("a merged pass needs two stages or more", nameof(stages));
        for (int k = 1; k < stages.Length; k++)
            if (!stages[k].ReadsOnce) throw new ArgumentException($"'{stages[k].Name}' reads the picture at several points and cannot follow another stage", nameof(stages));
        _stages = stages;
        Name = string.Join(" + ", stages.Select(s => s.Name));
        _variants = new[] { new EffectShader(log, Name, Source(stages, glow: false)), new EffectShader(log, Name + " (with glow)", Source(stages, glow: true)) };
        _locations = _variants.Select(v => stages.Select((s, k) => s.LocationsIn(v, Prefix(k))).ToArray()).ToArray();
        _glowInput = new GlowInput(_variants[WithGlow]);
    }

    public string Name { get; }
    public bool Ready => _variants[Plain].Ready && _variants[WithGlow].Ready;
    public bool Active => Ready;

    void ITakesGlow.TakeGlow(IAddsGlow? glow) => _glow = glow;

    public void Prepare(Texture2D source, int width, int height)
    {
        foreach (var stage in _stages) stage.Prepare(source, width, height);
    }

    public void Draw(Texture2D source, int width, int height)
    {
        int variant = _glow == null ? Plain : WithGlow;
        var shader = _variants[variant];
        Raylib.BeginShaderMode(shader.Shader);
        // The stages before the last work at the picture's size, as their passes would drawing into
        // the chain's images; the last draws at the destination's.
        var picture = new Vector2(source.Width, source.Height);
        int last = _stages.Length - 1;
        for (int k = 0; k <= last; k++)
            _stages[k].SetStage(shader, _locations[variant][k], k == last ? new Vector2(width, height) : picture);
        if (_glow != null) _glowInput.Set(_glow);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    private static string Prefix(int stage) => $"s{stage}_";

    /// <summary>
    /// The stages' code one after the other, each in its own scope of macros: its variant's
    /// defines, its uniforms renamed, and (after the first) <c>tex</c> turned into the stage
    /// before worked out at the texel read, with no glow of its own (the first stage adds it).
    /// </summary>
    internal static string Source(IReadOnlyList<PixelPass> stages, bool glow)
    {
        var b = new StringBuilder("#version 330\n");
        if (glow) b.Append("#define GLOW\n");
        b.Append(EffectSources.StageBase);
        var undo = new List<string>();
        for (int k = 0; k < stages.Count; k++)
        {
            var stage = stages[k];
            undo.Clear();
            b.Append("#define EFFECT stage").Append(k).Append('\n');
            undo.Add("EFFECT");
            b.Append(stage.StageDefines);
            foreach (var line in stage.StageDefines.Split('\n'))
            {
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length >= 2 && words[0] == "#define") undo.Add(words[1]);
            }
            foreach (var name in stage.UniformNames)
            {
                if (PixelPass.IsShared(name)) continue;
                b.Append("#define ").Append(name).Append(' ').Append(Prefix(k)).Append(name).Append('\n');
                undo.Add(name);
            }
            if (k > 0)
            {
                b.Append("#define tex(uv) stage").Append(k - 1).Append("(snapUv(uv))\n#define glowAt(uv) vec3(0.0)\n");
                undo.Add("tex");
                undo.Add("glowAt");
            }
            b.Append(stage.StageSource).Append('\n');
            foreach (var name in undo) b.Append("#undef ").Append(name).Append('\n');
        }
        b.Append("void main() { finalColor = vec4(stage").Append(stages.Count - 1).Append("(fragTexCoord), 1.0); }\n");
        return b.ToString();
    }

    public void Dispose()
    {
        foreach (var v in _variants) v.Dispose();
    }
}

/// <summary>
/// Merges each run of per-pixel passes whose later members read their input once per pixel into
/// one <see cref="MergedPixelPass"/>. The merged shaders are built the first time a set of effects
/// is on together and kept, so switching effects on and off later compiles nothing; a set whose
/// shader does not build is remembered too and keeps running as separate passes.
/// </summary>
internal sealed class PixelPassMerger(Log log, IReadOnlyList<ScreenEffectPass> passes) : IPassMerger
{
    private readonly Dictionary<int, MergedPixelPass?> _merged = new();
    private readonly List<PixelPass> _run = new();
    private bool _disposed;

    /// <summary>Off: every pass draws on its own (to compare the two).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many merged shaders were built and work.</summary>
    public int Built { get; private set; }

    /// <summary>Whether the latest <see cref="Merge"/> merged any passes.</summary>
    public bool MergedLast { get; private set; }

    public void Merge(List<IPostPass> active)
    {
        MergedLast = false;
        if (!Enabled || _disposed) return;
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i] is not PixelPass first || Bit(first) == 0) continue;
            int mask = Bit(first), end = i + 1;
            while (end < active.Count && active[end] is PixelPass { ReadsOnce: true } next && Bit(next) != 0)
            {
                mask |= Bit(next);
                end++;
            }
            if (end - i < 2) continue;
            var merged = For(mask, active, i, end);
            // Its shader did not build (already reported): the passes run one by one.
            if (merged == null) continue;
            active[i] = merged;
            active.RemoveRange(i + 1, end - i - 1);
            MergedLast = true;
        }
    }

    private MergedPixelPass? For(int mask, List<IPostPass> active, int start, int end)
    {
        if (_merged.TryGetValue(mask, out var merged)) return merged;
        _run.Clear();
        for (int i = start; i < end; i++) _run.Add((PixelPass)active[i]);
        merged = new MergedPixelPass(log, _run.ToArray());
        if (merged.Ready) Built++;
        else
        {
            merged.Dispose();
            merged = null;
        }
        _merged[mask] = merged;
        return merged;
    }

    /// <summary>The pass's bit in the cache keys: its place among the passes merged here, or 0 for a pass of another set.</summary>
    private int Bit(PixelPass pass)
    {
        for (int i = 0; i < passes.Count; i++)
            if (ReferenceEquals(passes[i], pass)) return 1 << i;
        return 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _merged.Values) m?.Dispose();
        _merged.Clear();
    }
}
