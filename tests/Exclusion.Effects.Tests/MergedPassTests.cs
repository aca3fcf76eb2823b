using Exclusion.Engine;
using static Exclusion.Effects.Tests.EffectsWindow;

namespace Exclusion.Effects.Tests;

/// <summary>
/// Per-pixel effects on together are drawn by one merged shader. The picture must be the one the
/// passes draw one after another, and every set of effects must still draw something.
/// </summary>
[Collection("Effects window")]
public class MergedPassTests
{
    private readonly EffectsWindow _w;
    public MergedPassTests(EffectsWindow window) => _w = window;

    /// <summary>Every kind of effect, one of each look and frost half grown.</summary>
    private static readonly string[] Kinds =
    {
        "bloom", "mobile-bloom", "vcr", "tape-rewind", "tv-chromatic", "tv-red-tint", "tv-colour-fringe",
        "noise-and-scratches", "blur", "blur-hole", "frost-half",
    };

    [Theory]
    [InlineData("vcr+frost-half")]
    [InlineData("bloom+vcr+frost-half")]
    [InlineData("tape-rewind+noise-and-scratches+frost-full")]
    [InlineData("tv-chromatic+tv-red-tint+frost-full")]
    [InlineData("mobile-bloom+noise-and-scratches+frost-half")]
    public void A_merged_pass_draws_what_the_passes_draw_one_after_another(string set)
    {
        var effects = set.Split('+');
        var chained = Render(effects, merge: false);
        Assert.False(_w.Passes.LastFrameMerged, "merging was switched off");
        // The first time this set is on together its shader is built, the second time it is reused.
        var merged = Render(effects, merge: true);
        Assert.True(_w.Passes.LastFrameMerged, $"{set} was not merged: {string.Join(" | ", _w.Log.Lines)}");
        int built = _w.Passes.MergedShaders;
        var again = Render(effects, merge: true);
        Assert.Equal(built, _w.Passes.MergedShaders);

        var lastAlone = Render(effects[^1..], merge: false);
        var effect = chained.Difference(lastAlone);
        Assert.True(effect > 0.005f, $"{set}: the earlier effects hardly show ({effect:0.0000})");
        var error = merged.Difference(chained);
        Assert.True(error < 0.004f, $"{set}: merged differs from chained by {error:0.0000} (the earlier effects make {effect:0.0000})");
        Assert.True(again.Difference(merged) < 0.0005f, $"{set}: drawing the cached merged pass again changed the picture");
        Assert.DoesNotContain(_w.Log.Lines, l => l.Contains("Screen effect"));
    }

    [Fact]
    public void Every_set_of_two_and_three_effects_draws_a_picture_of_its_own()
    {
        var plain = Picture.Read(_w.LitScene.Texture);
        int merged = 0, sets = 0;
        for (int a = 0; a < Kinds.Length; a++)
            for (int b = a + 1; b < Kinds.Length; b++)
            {
                Check(new[] { Kinds[a], Kinds[b] });
                for (int c = b + 1; c < Kinds.Length; c++) Check(new[] { Kinds[a], Kinds[b], Kinds[c] });
            }
        Assert.Equal(55 + 165, sets);
        // Sets such as VCR with frost, or chromatic with noise, merge; blur, bloom and the readers of neighbours do not.
        Assert.True(merged > 40, $"only {merged} sets were merged");
        Assert.DoesNotContain(_w.Log.Lines, l => l.Contains("Screen effect"));

        void Check(string[] set)
        {
            sets++;
            var shot = Render(set, merge: true);
            if (_w.Passes.LastFrameMerged) merged++;
            var name = string.Join("+", set);
            Assert.True(shot.DistinctColours() > 50, $"{name} left a blank picture");
            Assert.True(shot.Difference(plain) > 0.003f, $"{name} left the picture unchanged");
        }
    }

    private Picture Render(string[] effects, bool merge)
    {
        _w.Passes.MergePasses = merge;
        try
        {
            return _w.Apply(_w.LitScene, CameraWith(effects.Select(ScreenEffectTests.Make).ToArray()));
        }
        finally
        {
            _w.Passes.MergePasses = true;
        }
    }
}
