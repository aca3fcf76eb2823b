/*
 * Checks how the stored keys seting, shadow, anti and FPS become runtime quality settings, and how
 * menu, pause and tap buttons change the settings, the store or both. The tests share a pattern:
 * make a GameFixture, fill its store if need be, build or add the component, then read
 * QualitySettings.For(f.World), the scene objects and the store. The store has to be filled first,
 * because the components read it as they start. Stored seting and runtime level run in opposite
 * directions: 1 means level 5, and 5 means level 0. NextLevelStartsAt closes the circle by letting
 * a new GlobalSettings read what a button stored.
 */
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Settings;
using Exclusion.Rendering;

namespace Exclusion.Game.Tests.Settings;

public class QualityTests
{
    /// <summary>
    /// Bloom is null when Level was called with withBloom false, in spite of its non-nullable type,
    /// so such a test must not read it.
    /// </summary>
    private sealed record Scene(GameFixture F, GlobalSettings Settings, BloomEffect Bloom, SceneObject UltraPC, SceneObject Ultra, SceneObject Hight, QualitySettings Q);

    /// <summary>A level scene holding GlobalSettings, created with the given store.</summary>
    private static Scene Level(Action<IPrefs> prefs, bool withBloom = true)
    {
        var f = new GameFixture();
        // Comes before Build because GlobalSettings applies the store while it is being built:
        // tests assert on the result right after Level returns, without running a frame.
        prefs(f.World.Prefs);
        var q = QualitySettings.For(f.World);
        // Start values that no preset gives. Level 1 is missing from the presets' 5, 4, 3, 2 and
        // 0, while shadow yields 0 or 45 and anti yields 0 or 2. A test can therefore tell a
        // setting left alone from one that was written.
        q.Level = 1; q.ShadowDistance = 20; q.AntiAliasing = 4;
        var cam = f.Obj("PlayerCamera");
        var camera = cam.AddComponent<Camera>();
        var bloom = withBloom ? cam.AddComponent<BloomEffect>() : null;
        // One group starts shown and two hidden, so preset 1 has to show Ultra and Hight, and
        // preset 2 also has to hide UltraPC.
        SceneObject a = f.Obj("UltraPC"), b = f.Obj("Ultra", false), c = f.Obj("Hight", false);
        var s = f.Build<GlobalSettings>(g => { g.PlayerCamera = camera; g.UltraPC = a; g.Ultra = b; g.Hight = c; });
        return new Scene(f, s, bloom!, a, b, c, q);
    }

    /// <summary>
    /// The columns are the stored preset, the runtime level, the three detail groups and bloom. The
    /// groups are nested: preset 1 shows all three, 2 drops UltraPC, 3 drops Ultra too. Level 1 is
    /// skipped between presets 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(1, 5, true, true, true, true)]
    [InlineData(2, 4, false, true, true, true)]
    [InlineData(3, 3, false, false, true, true)]
    [InlineData(4, 2, false, false, true, false)] // a level's medium keeps the high detail group
    [InlineData(5, 0, false, false, false, false)]
    public void LevelStartAppliesThePreset(int seting, int level, bool ultraPC, bool ultra, bool hight, bool bloom)
    {
        var s = Level(p => { p.SetInt("seting", seting); p.SetInt("shadow", 1); p.SetInt("anti", 0); });
        Assert.Equal(level, s.Q.Level);
        Assert.Equal((ultraPC, ultra, hight), (s.UltraPC.ActiveSelf, s.Ultra.ActiveSelf, s.Hight.ActiveSelf));
        Assert.Equal(bloom, s.Bloom.Enabled);
        // Shadow distance and anti-aliasing come from their own keys, not from the preset: shadow
        // 1 gives 45 and anti 0 gives 0 in all five rows.
        Assert.Equal(45, s.Q.ShadowDistance);
        Assert.Equal(0, s.Q.AntiAliasing);
    }

    /// <summary>
    /// 0 and 6 lie just outside the valid range of 1 to 5.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void StoredValueOutsideThePresetsChangesNothing(int seting)
    {
        var s = Level(p => { p.SetInt("seting", seting); p.SetInt("shadow", 1); p.SetInt("anti", 1); });
        // shadow 1 and anti 1 would give 45 and 2. That 20 and 4 survive shows that an invalid
        // preset also keeps these two keys from being applied.
        Assert.Equal((1, 20f, 4), (s.Q.Level, s.Q.ShadowDistance, s.Q.AntiAliasing));
        Assert.True(s.UltraPC.ActiveSelf);
        Assert.False(s.Ultra.ActiveSelf || s.Hight.ActiveSelf);
        Assert.True(s.Bloom.Enabled);
    }

    [Fact]
    public void ACameraWithoutBloomSkipsOnlyTheBloomStep()
    {
        var s = Level(p => { p.SetInt("seting", 2); p.SetInt("shadow", 0); p.SetInt("anti", 1); }, withBloom: false);
        Assert.True(s.Ultra.ActiveSelf);
        // The steps besides bloom still run: preset 2 gives level 4, shadow 0 gives distance 0 and
        // anti 1 gives 2 samples.
        Assert.Equal((4, 0f, 2), (s.Q.Level, s.Q.ShadowDistance, s.Q.AntiAliasing));
    }

    [Fact]
    public void PressingMediumInTheLevelHidesTheHighGroup()
    {
        var s = Level(p => { p.SetInt("seting", 4); p.SetInt("shadow", 1); });
        // The same stored 4 means two things: a level start shows this group, while the button
        // below hides it and stores 4 again. Merging the two paths would break one of them.
        Assert.True(s.Hight.ActiveSelf);
        var hud = s.F.Add<HudMenuG>();
        (hud.PlayerCamera, hud.UltraPC, hud.Ultra, hud.Hight) = (s.Settings.PlayerCamera, s.UltraPC, s.Ultra, s.Hight);
        hud.medium();
        Assert.False(s.Hight.ActiveSelf);
        Assert.Equal(4, s.F.World.Prefs.GetInt("seting"));
    }

    [Fact]
    public void LevelHighButtonReappliesStoredShadowsAndAntiAliasing()
    {
        var s = Level(p => { p.SetInt("shadow", 1); p.SetInt("anti", 0); });
        var hud = s.F.Add<HudMenuG>();
        (hud.PlayerCamera, hud.UltraPC, hud.Ultra, hud.Hight) = (s.Settings.PlayerCamera, s.UltraPC, s.Ultra, s.Hight);
        hud.high();
        // The level moves from 1 to 3 with the press, and the other two values are those of the
        // stored keys, 45 and 0, in place of the 20 and 4 that Level set.
        Assert.Equal((3, 45f, 0), (s.Q.Level, s.Q.ShadowDistance, s.Q.AntiAliasing));
        Assert.Equal(3, s.F.World.Prefs.GetInt("seting"));
        Assert.True(s.Bloom.Enabled);
    }

    [Fact]
    public void MenuPresetSwitchesBothCamerasEffectsButNotTheLevel()
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("seting", 4);
        var q = QualitySettings.For(f.World);
        // Deliberately at odds with the stored 4, which a level start would turn into level 2. If
        // the menu applied the level as well, the final check for 3 would fail.
        q.Level = 3;
        var cams = new[] { f.Obj("Cam0"), f.Obj("Cam1") };
        foreach (var c in cams) { c.AddComponent<Camera>(); c.AddComponent<MobileBloomEffect>(); c.AddComponent<BlurHoleEffect>(); }
        // The cameras carry their effects before this point because the menu switches them while
        // it is being built, as the checks straight after show.
        var menu = f.Build<MenuGlobalS>(m =>
        {
            m.PlayerCamera = cams[0].GetComponent<Camera>(); m.PlayerCamera1 = cams[1].GetComponent<Camera>();
            m.Hight = f.Obj("Hight");
        });
        Assert.All(cams, c => Assert.False(c.GetComponent<MobileBloomEffect>()!.Enabled || c.GetComponent<BlurHoleEffect>()!.Enabled));
        Assert.False(menu.Hight!.ActiveSelf);
        menu.highL();
        Assert.All(cams, c => Assert.True(c.GetComponent<MobileBloomEffect>()!.Enabled && c.GetComponent<BlurHoleEffect>()!.Enabled));
        Assert.True(menu.Hight.ActiveSelf);
        Assert.Equal(3, q.Level);
        // highL changes what is seen in the menu and leaves the stored preset at 4.
        Assert.Equal(4, f.World.Prefs.GetInt("seting"));
    }

    [Fact]
    public void EmptyStoreLeavesTheRuntimeSettingsAndTheMarkers()
    {
        var f = new GameFixture();
        var q = QualitySettings.For(f.World);
        // The defaults are captured rather than written out, so the test holds whatever values the
        // engine starts with.
        var (level, shadows, aa, fps) = (q.Level, q.ShadowDistance, q.AntiAliasing, q.TargetFrameRate);
        f.Add<FPSLevel>();
        var marks = f.Add<QualityStart>();
        marks.lowON = f.Obj("lowOn"); marks.lowOFF = f.Obj("lowOff");
        f.Run(0.05);
        Assert.Equal((level, shadows, aa, fps), (q.Level, q.ShadowDistance, q.AntiAliasing, q.TargetFrameRate));
        Assert.True(marks.lowON.ActiveSelf && marks.lowOFF.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    public void FrameRateCapFromTheStore(int fps, int target)
    {
        // FPS 1 caps at 30 and 2 at 60. The chosen rate shows its ON marker and the other its OFF
        // marker: with 1, on30 and off60 are visible.
        var f = new GameFixture();
        f.World.Prefs.SetInt("FPS", fps);
        f.Add<FPSLevel>();
        var m = f.Add<FPSONOFF>();
        m.FPSON30 = f.Obj("on30"); m.FPSOFF30 = f.Obj("off30"); m.FPSON60 = f.Obj("on60"); m.FPSOFF60 = f.Obj("off60");
        f.Run(0.05);
        Assert.Equal(target, QualitySettings.For(f.World).TargetFrameRate);
        Assert.Equal((fps == 1, fps != 1, fps == 2, fps != 2), (m.FPSON30.ActiveSelf, m.FPSOFF30.ActiveSelf, m.FPSON60.ActiveSelf, m.FPSOFF60.ActiveSelf));
    }

    [Fact]
    public void AntiAliasingButtonLeavesItsMarkersUntilTheNextScene()
    {
        var f = new GameFixture();
        var d = f.Add<DOPSCROptions>();
        d.ShadowON = f.Obj("ShadowON"); d.ShadowOFF = f.Obj("ShadowOFF");
        d.AntiON = f.Obj("AntiON"); d.AntiOFF = f.Obj("AntiOFF");
        f.Run(0.05); // both keys absent: ON buttons shown, OFF hidden
        Assert.True(d.AntiON.ActiveSelf && !d.AntiOFF.ActiveSelf);

        // Takes effect and is stored at once, but the markers stay as they were, unlike those of
        // the shadow buttons below, which swap with the press.
        d.AntiLasingSON();
        Assert.Equal(2, QualitySettings.For(f.World).AntiAliasing);
        Assert.Equal(1, f.World.Prefs.GetInt("anti"));
        Assert.True(d.AntiON.ActiveSelf && !d.AntiOFF.ActiveSelf);

        d.ShadowSON();
        Assert.Equal(45, QualitySettings.For(f.World).ShadowDistance);
        Assert.True(!d.ShadowON.ActiveSelf && d.ShadowOFF.ActiveSelf);
        d.ShadowSOFF();
        Assert.Equal(0, QualitySettings.For(f.World).ShadowDistance);
        Assert.True(d.ShadowON.ActiveSelf && !d.ShadowOFF.ActiveSelf);

        // A second component in the same world plays the next scene. It finds anti at 1 and shows
        // the OFF button, which the first one did not do after its press.
        var next = f.Add<DOPSCROptions>();
        next.AntiON = f.Obj("AntiON2"); next.AntiOFF = f.Obj("AntiOFF2");
        f.Run(0.05);
        Assert.True(!next.AntiON.ActiveSelf && next.AntiOFF.ActiveSelf);
    }

    /// <summary>
    /// The same stored shadow 1 gives 45 through GlobalSettings and 50 here, so the two cannot
    /// share one constant.
    /// </summary>
    [Fact]
    public void ShadowONPFFUsesDistance50()
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("shadow", 1);
        f.World.Prefs.SetInt("anti", 1);
        f.Add<ShadowONPFF>();
        f.Run(0.05);
        Assert.Equal((50f, 2), (QualitySettings.For(f.World).ShadowDistance, QualitySettings.For(f.World).AntiAliasing));
    }

    /// <summary>A new level scene's GlobalSettings reading what the last one stored.</summary>
    private static int NextLevelStartsAt(GameFixture f)
    {
        // Wipes out the level the button set. As no preset gives 1, a result of 1 would mean that
        // the stored preset was not applied.
        QualitySettings.For(f.World).Level = 1;
        var cam = f.Obj("Cam");
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<BloomEffect>();
        f.Build<GlobalSettings>(g => g.PlayerCamera = camera);
        f.Run(0.05);
        return QualitySettings.For(f.World).Level;
    }

    /// <summary>
    /// The stored number has to lead back to the level of the button: Low sets level 0 and stores
    /// 5, and a level start turns 5 into 0 again. High and HighTARN differ, with levels 4 and 3.
    /// </summary>
    [Theory]
    [InlineData(typeof(Low), 0, 5)]
    [InlineData(typeof(Medium), 2, 4)]
    [InlineData(typeof(High), 4, 2)]
    [InlineData(typeof(Ultra), 5, 1)]
    [InlineData(typeof(LowTARN), 0, 5)]
    [InlineData(typeof(HighTARN), 3, 3)]
    [InlineData(typeof(UltraPCTARN), 5, 1)]
    public void QualityTapButtonsClickSetTheLevelAndStoreItsPresetForTheNextScene(Type button, int level, int stored)
    {
        var f = new GameFixture();
        var b = f.Button("Q");
        var q = (QualityTapButton)b.AddComponent(button);
        q.Sound = b.AddComponent<AudioSource>();
        q.touchSound = AudioClip.FromSamples("click", new float[100], 1, 1000);
        f.Run(0.05);
        f.Tap(b);
        f.Run(0.05);
        Assert.Equal(level, QualitySettings.For(f.World).Level);
        Assert.Equal(stored, f.World.Prefs.GetInt("seting"));
        Assert.Same(q.touchSound, q.Sound.clip);
        Assert.Equal(1f, Assert.Single(q.Sound.OneShots).VolumeScale);
        Assert.Equal(level, NextLevelStartsAt(f));
    }

    [Theory]
    [InlineData("low", 0, 5, false)]
    [InlineData("medium", 2, 4, false)]
    [InlineData("higt", 4, 2, true)]
    [InlineData("ultra", 5, 1, true)]
    public void OlderPauseAndOptionsButtonsSwitchFoliageAndStoreThePresetOfTheirLevel(string button, int level, int stored, bool detail)
    {
        foreach (bool options in new[] { true, false })
        {
            var f = new GameFixture();
            // Both objects start in the opposite of the expected state, so a button that switches
            // nothing fails.
            var grass = f.Obj("trava", !detail);
            var foliage = f.Obj("Listva", !detail);
            Action press;
            if (options)
            {
                var o = f.Build<OptionsHud>(o => { o.trava = grass; o.Listva = foliage; });
                press = button switch { "low" => o.low, "medium" => o.medium, "higt" => o.higt, _ => o.ultra };
            }
            else
            {
                var h = f.Build<HudPausaSettings>(h => h.Trava = grass);
                // This component is given no foliage object, so the test puts foliage in the
                // expected state itself and the shared check below then concerns the grass alone.
                foliage.SetActive(detail);
                press = button switch { "low" => h.low, "medium" => h.medium, "higt" => h.higt, _ => h.Ultra };
            }
            f.Run(0.05);
            press();
            Assert.Equal(level, QualitySettings.For(f.World).Level);
            Assert.Equal(stored, f.World.Prefs.GetInt("seting"));
            Assert.Equal((detail, detail), (grass.ActiveSelf, foliage.ActiveSelf));
            Assert.Equal(level, NextLevelStartsAt(f));
        }
    }

    [Fact]
    public void FrameTimeCounterSmoothsAndDrawsInTheCorner()
    {
        var f = new GameFixture();
        var d = f.Add<FPSDisplay>();
        // Five seconds let the smoothed value settle at 1/60 s, which is 1000 / 60 = 16.7 ms.
        f.Run(5);
        Assert.Equal(1f / 60, d.deltaTime, 4);
        var cmd = f.World.Overlay.Commands.ToArray().Single(c => c.Kind == OverlayCommandKind.Text);
        Assert.Equal("16.7 ms (60 fps)", cmd.Text);
        Assert.Equal(new Rect(0, 0, 1280, 14), cmd.Rect);
        Assert.Equal(36, cmd.Size);
    }
}
