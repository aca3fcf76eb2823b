/*
 * Checks putting the gas mask on and off: which objects are shown, what is stored, which sound
 * plays and which buttons work at each stage. Rig builds the scene around one ProtivigazONOFF
 * component and runs its first frames, so a stored state has already been applied when a test
 * begins. Tests then tap the button or call Radar, step the clock to just before or after the end
 * of the sound, and compare the Shown text with the expected names. A separate test covers the
 * pickup item.
 */
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;

namespace Exclusion.Game.Player.Tests;

public class GasMaskTests
{
    private sealed class Rig
    {
        public readonly GameFixture F = Survival.Fixture();
        public readonly ProtivigazONOFF Mask;
        public readonly SceneObject Button, Pause, Damaging, Harmless, Overlay, IconOn, IconOff;
        public readonly AudioSource Audio;
        public readonly AudioClip On = Survival.Clip("mask_on", 1.5f), Off = Survival.Clip("mask_off", 1f);

        public Rig(int? stored = null, bool withPro = false)
        {
            // The stored state and the resetter must be in place before the mask's first frame,
            // which reads them; null stores nothing at all.
            if (stored is { } v) F.World.Prefs.SetInt("Vozduh", v);
            if (withPro) F.Add<Pro>("Pro");
            Pause = F.Button("Pause");
            Damaging = F.Obj("RadiationDamage");
            Harmless = F.Obj("RadiationNOTDamage", false);
            Overlay = F.Obj("Maska", false);
            IconOn = F.Obj("GUION", false);
            IconOff = F.Obj("GUIOFF");
            Audio = F.Obj("Sounds").AddComponent<AudioSource>();
            // Looping starts on so that a test can see the mask switch it off.
            Audio.loop = true;
            // The button's action needs the mask and the mask needs the button, so the action
            // captures this variable, which is filled in before any tap can happen.
            ProtivigazONOFF? mask = null;
            Button = F.Button("MaskButton", () => mask!.Radar());
            Mask = mask = F.Build<ProtivigazONOFF>(m =>
            {
                m.ButtnFisic = Button; m.ButtnPause = Pause; m.RadiationDamage = Damaging; m.RadiationNOTDamage = Harmless;
                m.Maska = Overlay; m.GUION = IconOn; m.GUIOFF = IconOff; m.RR = Audio; m.openSound = On; m.closeSound = Off;
            });
            // Lets the starting code run, so the constructor returns a scene that has settled.
            F.Run(0.05);
        }

        /// <summary>Which of the mask's objects are shown, in a fixed order.</summary>
        public string Shown => string.Join(" ", new[] { Damaging, Harmless, Overlay, IconOn, IconOff }.Where(o => o.ActiveSelf).Select(o => o.Name));
    }

    private const string MaskOff = "RadiationDamage GUIOFF";
    private const string MaskOn = "RadiationNOTDamage Maska GUION";

    [Fact]
    public void ALevelEnteredWithTheMaskOnStartsWithItOnAtOnceWithoutAFade()
    {
        var rig = new Rig(stored: 1);
        Assert.Equal(MaskOn, rig.Shown);
        Assert.False(rig.Mask.dclosed);
        Assert.Equal(-1, FadeInOut.fadeDir);
        // Restoring the state is silent; a sound belongs to a change made by the player.
        Assert.Empty(rig.Audio.OneShots);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(7)] // not a listed value: the authored (mask off) state stays
    public void OtherwiseTheSceneKeepsItsMaskOffState(int? stored)
    {
        var rig = new Rig(stored);
        Assert.Equal(MaskOff, rig.Shown);
        Assert.True(rig.Mask.dclosed);
    }

    [Fact]
    public void ASceneWithTheResetterStartsWithTheMaskOffWhateverWasStored()
    {
        // The stored 1 would start the level with the mask on; Pro sets it back to 0 first.
        var rig = new Rig(stored: 1, withPro: true);
        Assert.Equal(0, rig.F.World.Prefs.GetInt("Vozduh"));
        Assert.Equal(MaskOff, rig.Shown);
    }

    [Fact]
    public void PuttingTheMaskOnTakesItsSoundBehindAFadeAndSwapsTheRadiationAtTheEnd()
    {
        var rig = new Rig();
        Assert.True(rig.F.Tap(rig.Button));

        Assert.Equal(1, rig.F.World.Prefs.GetInt("Vozduh")); // stored at the start
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.Equal("RadiationDamage GUION", rig.Shown); // still exposed during the sound
        Assert.Same(rig.On, rig.Audio.clip);
        Assert.Equal(0.5f, Assert.Single(rig.Audio.OneShots).VolumeScale);
        // Both taps are refused while the sound runs, which keeps a second change or a pause from
        // cutting into the swap.
        Assert.False(rig.F.Tap(rig.Button));
        Assert.False(rig.F.Tap(rig.Pause));
        Assert.True(rig.Mask.dclosed);

        // The clip lasts 1.5 seconds: at 1.4 nothing has changed, and at 1.55 the swap is done.
        rig.F.Run(1.4);
        Assert.Equal("RadiationDamage GUION", rig.Shown);
        rig.F.Run(0.15);
        Assert.Equal(MaskOn, rig.Shown);
        Assert.Equal(-1, FadeInOut.fadeDir);
        Assert.False(rig.Mask.dclosed);
        Assert.True(Colliders.AnyEnabled(rig.Button) && Colliders.AnyEnabled(rig.Pause));
    }

    [Fact]
    public void TakingTheMaskOffLeavesThePauseButtonUsableAndPersistsTheOffState()
    {
        var rig = new Rig(stored: 1);
        rig.Mask.Radar();

        Assert.Equal(0, rig.F.World.Prefs.GetInt("Vozduh"));
        Assert.Equal("RadiationNOTDamage Maska GUIOFF", rig.Shown); // already marked unprotected, still behind the mask
        Assert.False(Colliders.AnyEnabled(rig.Button));
        // Unlike putting the mask on, taking it off blocks only its own button.
        Assert.True(rig.F.Tap(rig.Pause));
        Assert.False(rig.Audio.loop);
        Assert.Same(rig.Off, rig.Audio.clip);
        Assert.Equal(1f, Assert.Single(rig.Audio.OneShots).VolumeScale);

        // Just past the one-second length of the closing clip.
        rig.F.Run(1.05);
        Assert.Equal(MaskOff, rig.Shown);
        Assert.True(rig.Mask.dclosed);
        Assert.True(Colliders.AnyEnabled(rig.Button));
        Assert.Equal(-1, FadeInOut.fadeDir);
    }

    [Fact]
    public void TheMaskPickupMovesTheObjectivesOnAndHidesTheItem()
    {
        var f = Survival.Fixture();
        // Field names are read by reflection and each gets an object of the same name. Those
        // ending in "OFF", and HabarOBJ, start active and the rest inactive.
        var names = typeof(PicProtivogaz).GetFields().Select(x => x.Name).ToList();
        var objects = names.ToDictionary(n => n, n => f.Obj(n, active: n.EndsWith("OFF") || n == "HabarOBJ"));
        var pick = f.Build<PicProtivogaz>(p => { foreach (var (n, o) in objects) typeof(PicProtivogaz).GetField(n)!.SetValue(p, o); });
        pick.Picap();
        // Expects the exact opposite of the starting state for each object, so a field that Picap
        // leaves alone fails here.
        Assert.All(objects, kv => Assert.Equal(!(kv.Key.EndsWith("OFF") || kv.Key == "HabarOBJ"), kv.Value.ActiveSelf));
        // Guards the reflection: a field added or removed changes the count and calls for a look
        // at the naming rule above.
        Assert.Equal(16, objects.Count);
    }
}
