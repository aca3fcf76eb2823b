/*
 * Checks the components that pick a rendering size for the display and those that apply look
 * sensitivity and scope zoom. The resolution tests set a native size, add a component, run its
 * first frame and read the screen state. The look tests use the integer key Sen, which a level
 * start applies and the preset buttons rewrite. The last test drives a zoom through the player's
 * event hub and follows the sound, scope object and field of view frame by frame.
 */
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Settings;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Tests.Settings;

public class ResolutionTests
{
    /// <summary>
    /// Must be called before the component is added, because ResolAND reads the native size as soon
    /// as it is created.
    /// </summary>
    private static ScreenState Display(GameFixture f, int w, int h)
    {
        f.World.Screen.NativeWidth = w;
        f.World.Screen.NativeHeight = h;
        return f.World.Screen;
    }

    /// <summary>
    /// The rendering size comes from a table and need not keep the display's proportions: 1560x720
    /// and 1280x720 both render at 1024x576. ResolAND has a default row for unlisted sizes, so it
    /// always sets something.
    /// </summary>
    [Theory]
    [InlineData(typeof(GraphicsInitializatorA), 2560, 1440, 1200, 675)]
    [InlineData(typeof(ResolAND), 2560, 1440, 1280, 720)]
    [InlineData(typeof(GraphicsInitializator), 2436, 1125, 1342, 620)]
    [InlineData(typeof(ResolAND), 1560, 720, 1024, 576)]
    [InlineData(typeof(ResolAND), 1280, 720, 1024, 576)]
    [InlineData(typeof(ResolAND), 2048, 1536, 1400, 1050)]
    [InlineData(typeof(ResolAND), 1234, 567, 1192, 550)] // unlisted: the default row
    public void KnownDisplaysGetTheirRenderingSizeFullScreen(Type component, int nw, int nh, int w, int h)
    {
        var f = new GameFixture();
        var screen = Display(f, nw, nh);
        f.World.Create("Init").AddComponent(component);
        f.Run(0.05);
        Assert.Equal((w, h, true), (screen.RenderWidth, screen.RenderHeight, screen.FullScreen));
        Assert.Equal(1, screen.ResolutionChanges);
    }

    /// <summary>
    /// These two components have no default row, so an unmatched size must cause no resolution call
    /// at all, not even one that repeats the current size.
    /// </summary>
    [Theory]
    [InlineData(typeof(GraphicsInitializator), 1234, 567)]
    [InlineData(typeof(GraphicsInitializatorA), 1234, 567)]
    [InlineData(typeof(GraphicsInitializatorA), 2880, 1440)] // its table spells this one with a Cyrillic letter
    [InlineData(typeof(GraphicsInitializator), 2688, 1242)]
    public void MapComponentsLeaveOtherDisplaysAlone(Type component, int nw, int nh)
    {
        var f = new GameFixture();
        var screen = Display(f, nw, nh);
        f.World.Create("Init").AddComponent(component);
        f.Run(0.05);
        Assert.Equal(0, screen.ResolutionChanges);
        Assert.False(screen.FullScreen);
    }

    [Fact]
    public void ResolANDRemembersTheDisplayWhenCreated()
    {
        var f = new GameFixture();
        Display(f, 1600, 720);
        var r = f.Add<ResolAND>();
        Assert.Equal("1600x720", r.rez);
        Assert.Equal(0, f.World.Screen.ResolutionChanges); // applied on the first frame
        f.Run(0.05);
        // For this display the result is 0.7 of the native size: 1600 becomes 1120 and 720 becomes
        // 504.
        Assert.Equal((1120, 504), (f.World.Screen.RenderWidth, f.World.Screen.RenderHeight));
    }
}

public class LookTests
{
    /// <summary>
    /// The look component sits on a child of the player, while MouseLookPref is given only the
    /// player object. A null sen leaves the key absent.
    /// </summary>
    private static (GameFixture f, TouchLook look, MouseLookPref pref) Level(int? sen)
    {
        var f = new GameFixture();
        if (sen is int s) f.World.Prefs.SetInt("Sen", s);
        var player = f.Obj("Main Player");
        var head = f.World.Create("Head", player.Transform);
        var look = head.AddComponent<TouchLook>();
        // Neither factor occurs in a preset, so values left as authored can be told from applied
        // ones.
        look.HorizontalFactor = 7; look.VerticalFactor = 8; // as authored
        var pref = f.Add<MouseLookPref>();
        pref.Player = player;
        return (f, look, pref);
    }

    /// <summary>
    /// An absent key still applies the default preset of 0.43 and 0.33, whereas an unknown number
    /// such as 5 leaves the factors alone.
    /// </summary>
    [Theory]
    [InlineData(null, 0.43f, 0.33f)]
    [InlineData(1, 0.25f, 0.2f)]
    [InlineData(4, 1.3f, 1.2f)]
    [InlineData(5, 7f, 8f)] // outside the presets: as authored
    public void LevelStartAppliesTheStoredPreset(int? sen, float x, float y)
    {
        var (f, look, _) = Level(sen);
        f.Run(0.05);
        Assert.Equal((x, y), (look.HorizontalFactor, look.VerticalFactor));
    }

    [Fact]
    public void PresetButtonsSetAndStore()
    {
        var (f, look, pref) = Level(null);
        f.Run(0.05);
        pref.High();
        Assert.Equal((0.9f, 0.8f, 3), (look.HorizontalFactor, look.VerticalFactor, f.World.Prefs.GetInt("Sen")));
        pref.Medium();
        Assert.Equal((0.65f, 0.55f, 2), (look.HorizontalFactor, look.VerticalFactor, f.World.Prefs.GetInt("Sen")));
    }

    /// <summary>
    /// A marked value of -1 means no preset matches, and then all ten markers must stay hidden, the
    /// OFF ones included.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, -1)]
    public void SensitivityMarkersShowTheStoredPreset(int sen, int marked)
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("Sen", sen);
        var v = f.Add<SensivitiVibor>();
        // The array index equals the stored preset number, with 0 as the default, so both arrays
        // must keep the same order. Everything starts hidden, so any marker seen later was shown
        // by the component.
        var on = new[] { v.DefON = f.Obj("a", false), v.LowON = f.Obj("b", false), v.MediumON = f.Obj("c", false), v.HighON = f.Obj("d", false), v.UltraON = f.Obj("e", false) };
        var off = new[] { v.DefOFF = f.Obj("A", false), v.LowOFF = f.Obj("B", false), v.MediumOFF = f.Obj("C", false), v.HighOFF = f.Obj("D", false), v.UltraOFF = f.Obj("E", false) };
        f.Run(0.05);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == marked, on[i].ActiveSelf);
            Assert.Equal(marked >= 0 && i != marked, off[i].ActiveSelf);
        }
        // Pressing the button only redraws the markers; the stored sensitivity must keep its old
        // value.
        v.UltraB();
        Assert.True(v.UltraON.ActiveSelf && !v.UltraOFF.ActiveSelf && v.DefOFF.ActiveSelf);
        Assert.Equal(sen, f.World.Prefs.GetInt("Sen"));
    }

    [Fact]
    public void ScopeTogglesOncePerZoom()
    {
        var f = new GameFixture();
        var player = f.Obj("Main Player");
        var hub = player.AddComponent<PlayerEventHandler>();
        var camObj = f.World.Create("PlayerCamera", player.Transform);
        var camera = camObj.AddComponent<Camera>();
        var weapon = f.World.Create("Weapon", camObj.Transform);
        var scope = f.Obj("Scope"); // authored active: the first zoom hides it
        var fovObj = new SceneObject("Scope Control");
        var fov = fovObj.AddComponent<changeFov>();
        fov.Vive = 20; fov.scope = scope;
        fov.source = f.Obj("Audio").AddComponent<AudioSource>();
        fov.source.playOnAwake = false;
        fov.PricelON = AudioClip.FromSamples("on", new float[100], 1, 1000);
        fov.PricelOFF = AudioClip.FromSamples("off", new float[100], 1, 1000);
        // The parent is set before the object enters the world, because the component already has
        // to have found the player's event hub by the time Add returns, with no frame run.
        fovObj.Transform.SetParent(weapon.Transform);
        f.World.Add(fovObj, weapon.Transform);
        Assert.Same(hub, fov.m_PlayerEventHandler);
        Assert.True(hub.IsRegistered(fov));

        var plays = 0;
        var lastPlayId = fov.source.PlayId;
        // Counts a play whenever PlayId has changed since the last look. It is called after each
        // frame, since two plays between calls would count as one.
        void CountPlays() { if (fov.source.PlayId != lastPlayId) { plays++; lastPlayId = fov.source.PlayId; } }

        Assert.True(hub.Zoom.TryStart());
        // Zoom is held for 30 frames, or half a second, so a component that reacted on each frame
        // would play more than once.
        for (int i = 0; i < 30; i++) { f.Run(1.0 / 60); CountPlays(); }
        Assert.Equal(1, plays);
        Assert.Same(fov.PricelON, fov.source.clip);
        Assert.False(scope.ActiveSelf);
        Assert.True(fov.scopeOut && fov.sniperScope);
        Assert.Equal(20, camera.fieldOfView);

        hub.Zoom.Stop();
        for (int i = 0; i < 30; i++) { f.Run(1.0 / 60); CountPlays(); }
        Assert.Equal(2, plays);
        Assert.Same(fov.PricelOFF, fov.source.clip);
        // The scope object is toggled, not set: it began active, was hidden by zooming in, and
        // comes back on zooming out.
        Assert.True(scope.ActiveSelf);
        Assert.False(fov.scopeOut || fov.sniperScope);
        Assert.Equal(20, camera.fieldOfView); // the controller's own settings restore it, not this component

        fovObj.SetActive(false);
        Assert.False(hub.IsRegistered(fov));
    }
}
