using Exclusion.Desktop.Effects;
using Exclusion.Engine;
using Raylib_cs;
using static Exclusion.Effects.Tests.EffectsWindow;
using RColor = Raylib_cs.Color;

namespace Exclusion.Effects.Tests;

/// <summary>
/// The chain draws fewer full-size images than it has passes: the last pass draws into the
/// destination when the picture is presented, and a bloom's glow is added by the pass after it.
/// Both must look as if every pass had drawn an image of its own.
/// </summary>
[Collection("Effects window")]
public class ChainTests
{
    private readonly EffectsWindow _w;
    public ChainTests(EffectsWindow window) => _w = window;

    [Theory]
    [InlineData(TelevisionLook.RedTint)]
    [InlineData(TelevisionLook.Chromatic)]
    public void A_bloom_added_by_the_next_pass_looks_like_a_bloom_drawn_before_it(TelevisionLook look)
    {
        // Drawn one at a time: the bloom into an image of its own, then the television over it.
        var bloomed = Raylib.LoadRenderTexture(Width, Height);
        _w.ApplyInto(bloomed, _w.LitScene, CameraWith(new BloomEffect()));
        var separate = _w.Apply(bloomed, CameraWith(new TelevisionEffect { look = look }));
        var folded = _w.Apply(_w.LitScene, CameraWith(new BloomEffect(), new TelevisionEffect { look = look }));
        var withoutBloom = _w.Apply(_w.LitScene, CameraWith(new TelevisionEffect { look = look }));
        Raylib.UnloadRenderTexture(bloomed);

        var glow = withoutBloom.Difference(separate);
        Assert.True(glow > 0.004f, $"the bloom hardly shows: {glow:0.0000}");
        var error = folded.Difference(separate);
        Assert.True(error < glow * 0.25f, $"folded bloom differs by {error:0.0000} (the glow itself is {glow:0.0000})");
    }

    [Fact]
    public void Presenting_any_other_picture_copies_it_unchanged()
    {
        var grey = Pattern(new RColor(128, 128, 128, 255), () => Raylib.DrawRectangle(100, 100, 50, 50, RColor.Red));
        var plain = Picture.Read(grey.Texture);
        _w.Passes.Bind(CameraWith(new FrostEffect { FrostAmount = 1f }), 1f);
        _w.Passes.Apply(_w.LitScene.Texture, Width, Height);
        var output = Raylib.LoadRenderTexture(Width, Height);
        Raylib.BeginTextureMode(output);
        ScreenEffectPasses.Present(grey.Texture, Width, Height);
        Raylib.EndTextureMode();
        var shown = Picture.Read(output.Texture);
        Assert.True(shown.Difference(plain) < 0.002f, $"another picture was drawn through the frost: {shown.Difference(plain):0.0000}");

        // With no effect on, the chain hands the picture back and presenting it is a plain copy.
        var none = _w.Apply(grey, CameraWith());
        Assert.True(none.Difference(plain) < 0.002f, $"no effect changed the picture by {none.Difference(plain):0.0000}");
        Raylib.UnloadRenderTexture(output);
        Raylib.UnloadRenderTexture(grey);
    }

    [Theory]
    [InlineData("frost")]
    [InlineData("vcr+bloom")]
    public void The_last_pass_fills_a_destination_larger_than_the_picture(string name)
    {
        var grey = Pattern(new RColor(128, 128, 128, 255), () => { });
        var large = Raylib.LoadRenderTexture(Width * 2, Height * 2);
        ScreenEffect[] effects = name == "frost"
            ? new ScreenEffect[] { new FrostEffect { FrostAmount = 0.3f } }
            : new ScreenEffect[] { new VcrEffect(), new BloomEffect() };
        _w.ApplyInto(large, grey, CameraWith(effects));
        var shown = Picture.Read(large.Texture);
        // The target was cleared to black: every corner and the centre must have been drawn over.
        foreach (var (x, y) in new[] { (2, 2), (Width * 2 - 3, 2), (2, Height * 2 - 3), (Width * 2 - 3, Height * 2 - 3), (Width, Height) })
            Assert.True(shown.Pixel(x, y).X > 0.05f, $"{name}: ({x}, {y}) was left black");
        Raylib.UnloadRenderTexture(large);
        Raylib.UnloadRenderTexture(grey);
    }
}
