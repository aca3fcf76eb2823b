/*
 * Checks how the stored or chosen language reaches scene objects, UI labels and the dialogue
 * system. The first class covers the Russian/English object pairs driven by the integer key
 * NewLeng, where 1 is Russian and 2 is English. The other two cover localised labels and the
 * dropdown, which work with language codes and the string key Language. Each test builds its own
 * fixture world, sets preferences before the components first run, then advances time and reads
 * back active flags, preferences, label text and log lines.
 */
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Settings;
using Exclusion.Packages.Dialogue;
using Exclusion.Packages.Ui;

namespace Exclusion.Game.Tests.Settings;

public class LanguagePairTests
{
    /// <summary>
    /// The unwanted variant is destroyed, not just hidden, so with NewLeng at 1 the ENG object is
    /// gone and RU stays active; with 2 it is the other way round.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void GlobalRUSENGKeepsOneVariantAndDestroysTheOther(int lang, bool eng, bool ru)
    {
        var f = new GameFixture();
        f.World.Prefs.SetInt("NewLeng", lang);
        SceneObject e = f.Obj("ENG"), r = f.Obj("RU");
        f.Build<GlobalRUSENG>(g => { g.thisObjectENG = e; g.thisObjectRU = r; });
        Assert.Equal(!eng, e.IsDestroyed);
        Assert.Equal(!ru, r.IsDestroyed);
        Assert.True((eng ? e : r).ActiveSelf);
    }

    [Fact]
    public void NoLanguageChosenLeavesBothVariants()
    {
        var f = new GameFixture();
        // The two objects start with opposite active flags, so the assertions at the end would
        // notice either component showing, hiding or destroying one of them when NewLeng is
        // absent.
        SceneObject e = f.Obj("ENG"), r = f.Obj("RU", false);
        f.Build<GlobalRUSENG>(g => { g.thisObjectENG = e; g.thisObjectRU = r; });
        var local = f.Add<RUSENG>();
        local.thisObjectENG = e; local.thisObjectRU = r;
        f.Run(0.05);
        Assert.False(e.IsDestroyed || r.IsDestroyed);
        Assert.True(e.ActiveSelf);
        Assert.False(r.ActiveSelf);
    }

    [Fact]
    public void FirstRunLanguageScreenWritesItsKeysAfterTheDoorOpens()
    {
        var f = new GameFixture();
        var menu = f.Obj("MenuLeng");
        var door = f.Obj("Door");
        door.AddComponent<ClipPlayer>().playAutomatically = false;
        var screen = f.Add<RUSButtonL>();
        screen.MenuLeng = menu;
        screen.DoorAnimationRoot = door;
        // The clip length sets the timing checked below: after 15.9 s the 16 s door clip is still
        // running and no language key may exist, and 0.2 s later, at 16.1 s, all three must be
        // written and the scene load requested.
        screen.DoorOpen = new AnimationClip { name = "DoorOpen", length = 16 };
        f.Run(0.05);

        screen.ENG();
        // The FPS key is written by the press itself, unlike the three keys that wait for the
        // door.
        Assert.Equal(1, f.World.Prefs.GetInt("FPS"));
        Assert.False(menu.ActiveSelf);
        Assert.True(door.GetComponent<ClipPlayer>()!.IsPlaying("DoorOpen"));
        f.Run(15.9);
        Assert.False(f.World.Prefs.HasKey("LengSett") || f.World.Prefs.HasKey("NewLeng") || f.World.Prefs.HasKey("levelhard"));
        f.Run(0.2);
        Assert.Equal((1, 2, 0), (f.World.Prefs.GetInt("LengSett"), f.World.Prefs.GetInt("NewLeng"), f.World.Prefs.GetInt("levelhard")));
        // A stored 0 reads the same as an absent key through GetInt, so presence has to be checked
        // separately.
        Assert.True(f.World.Prefs.HasKey("levelhard"));
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal(("Papa", true), (load.name, load.async));
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
    }

    [Fact]
    public void MenuLanguageButtonSwitchesCaptionsBehindTheFade()
    {
        var f = new GameFixture();
        var b = f.Button("RUS");
        var rus = b.AddComponent<RUSSettings>();
        // The starting flags are the reverse of the expected result, so each of the four objects
        // must change. Choosing Russian ends with RUS and ENGMainMenu shown, and ENG and
        // RUSMainMenu hidden.
        rus.RUS = f.Obj("RUS", false); rus.ENG = f.Obj("ENG"); rus.ENGMainMenu = f.Obj("EM", false); rus.RUSMainMenu = f.Obj("RM");
        f.Run(0.05);
        f.Tap(b);
        // The switch comes about one second after the tap: nothing is stored at 0.9 s, and at 1.1
        // s the key and the captions have both changed.
        f.Run(0.9);
        Assert.Equal(0, f.World.Prefs.GetInt("NewLeng"));
        f.Run(0.2);
        Assert.Equal(1, f.World.Prefs.GetInt("NewLeng"));
        Assert.True(rus.RUS.ActiveSelf && rus.ENGMainMenu.ActiveSelf);
        Assert.False(rus.ENG.ActiveSelf || rus.RUSMainMenu.ActiveSelf);
        Assert.Equal((-1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
    }
}

public class LabelLocalisationTests
{
    private static LocalizedTextTable Table()
    {
        var t = new LocalizedTextTable("Menu");
        t.SetText("Continue", "en", "Continue");
        t.SetText("Continue", "ru", "Продолжить");
        return t;
    }

    /// <summary>
    /// Builds a caption whose language, text and table are all set before the object joins the
    /// world, so the component finds them in place when it is enabled. A null table leaves the
    /// component unassigned for the warning test.
    /// </summary>
    private static (GameFixture f, UiLabel label, LocalizeUILabel loc) Label(string authored, LocalizedTextTable? table, string language = "en")
    {
        var f = new GameFixture();
        DialogueManager.For(f.World).SetLanguage(language);
        var o = new SceneObject("Caption");
        var label = o.AddComponent<UiLabel>();
        label.text = authored;
        var loc = o.AddComponent<LocalizeUILabel>();
        loc.localizedTextTable = table;
        f.World.Add(o);
        return (f, label, loc);
    }

    [Fact]
    public void AuthoredTextNamesTheFieldAndTheFirstFrameFillsIt()
    {
        var (f, label, loc) = Label("Continue", Table(), "ru");
        // The authored text serves as the lookup key, so it must survive until the component has
        // copied it into fieldName.
        Assert.Equal("Continue", label.text); // enabled before its first frame: unchanged
        f.Run(0.05);
        Assert.True(loc.started);
        Assert.Equal("Continue", loc.fieldName);
        Assert.Equal("Продолжить", label.text);
    }

    [Fact]
    public void MissingFieldOrLanguageWarnsAndKeepsTheText()
    {
        var (f, label, _) = Label("Quit", Table());
        f.Run(0.05);
        Assert.Contains("Warning: Localized text table 'Menu' does not have a field: Quit", f.World.Log.Lines);
        Assert.Equal("Quit", label.text);

        // Here the field exists but the table has only en and ru, so the lookup fails on the
        // language and gives a different warning from the missing field above.
        var (g, label2, _) = Label("Continue", Table(), "de");
        g.Run(0.05);
        Assert.Contains("Warning: Localized text table 'Menu' does not have a language 'de'", g.World.Log.Lines);
        Assert.Equal("Continue", label2.text);
    }

    [Fact]
    public void NoLabelOrNoTableWarnsNamingTheObject()
    {
        // Two separate worlds are used so that each log holds the warning of one case only: a
        // component with no label in the first, a label with no table in the second.
        var f = new GameFixture();
        f.Add<LocalizeUILabel>("Lonely");
        var (g, label, _) = Label("Continue", null);
        f.Run(0.05);
        g.Run(0.05);
        Assert.Contains(f.World.Log.Lines, l => l.StartsWith("Warning:") && l.Contains("Lonely") && l.Contains("no UI label"));
        Assert.Contains(g.World.Log.Lines, l => l.StartsWith("Warning:") && l.Contains("Caption") && l.Contains("assign a localized text table"));
        Assert.Equal("Continue", label.text);
    }
}

public class LanguageDropdownTests
{
    /// <summary>
    /// Builds a labelled caption and a language dropdown in one world. Passing null leaves the
    /// Language key absent, which is different from storing an empty string.
    /// </summary>
    private static (GameFixture f, UiDropdown dropdown, UiLabel label) Scene(string? stored)
    {
        var f = new GameFixture();
        if (stored != null) f.World.Prefs.SetString("Language", stored);
        var lang = UiLanguage.For(f.World);
        // Deutsch becomes a dropdown option although no dialogue language code goes with it; the
        // error test relies on this.
        lang.Dictionary.AddLanguage("Deutsch");
        var dm = DialogueManager.For(f.World);
        // The configured language differs from the stored "ru", so the tests can tell which of the
        // two labelled the caption.
        dm.language = "en";
        var table = new LocalizedTextTable("Menu");
        table.SetText("Continue", "en", "Continue");
        table.SetText("Continue", "ru", "Продолжить");
        dm.displayTextTable = table;

        var caption = new SceneObject("Caption");
        var label = caption.AddComponent<UiLabel>();
        label.text = "Continue";
        caption.AddComponent<LocalizeUILabel>();
        f.World.Add(caption);

        var o = new SceneObject("Language");
        var dropdown = o.AddComponent<UiDropdown>();
        o.AddComponent<UiLanguageSelector>();
        o.AddComponent<UpdateLocalizedUILabels>();
        f.World.Add(o);
        return (f, dropdown, label);
    }

    [Fact]
    public void StoredLanguageIsAppliedOneFrameIn()
    {
        var (f, _, label) = Scene("ru");
        // Steps exactly one frame at a time, because the caption is filled on the first frame and
        // the stored language replaces it on the second. A longer run would hide the intermediate
        // text.
        f.Run(1.0 / 60);
        Assert.Equal("Continue", label.text); // the first frame labels in the configured language
        f.Run(1.0 / 60);
        Assert.Equal("ru", DialogueManager.For(f.World).CurrentLanguage);
        Assert.Equal("Продолжить", label.text);
    }

    [Fact]
    public void ChoosingRussianSetsTheDialogueLanguageAndStoresItsCode()
    {
        var (f, dropdown, label) = Scene(null);
        f.Run(0.1);
        // With nothing stored, starting up writes the current language code to the key.
        Assert.Equal("en", f.World.Prefs.GetString("Language"));
        // The option is found by its displayed name, so the test does not depend on the order of
        // the list.
        dropdown.Choose(dropdown.options.IndexOf("Русский"));
        f.Run(0.05);
        Assert.Equal("ru", f.World.Prefs.GetString("Language"));
        Assert.Equal("ru", DialogueManager.For(f.World).CurrentLanguage);
        Assert.False(DialogueManager.For(f.World).useSystemLanguage);
        Assert.Equal("Продолжить", label.text);
        // The change must be logged as plain information, so lines marked as warnings or errors do
        // not count.
        Assert.Contains(f.World.Log.Lines, l => l.Contains("'ru'") && !l.StartsWith("Warning") && !l.StartsWith("Error"));
    }

    [Fact]
    public void ALanguageWithoutACodeIsLoggedAndChangesNothing()
    {
        var (f, dropdown, label) = Scene(null);
        f.Run(0.1);
        dropdown.Choose(dropdown.options.IndexOf("Deutsch"));
        f.Run(0.05);
        Assert.Contains(f.World.Log.Lines, l => l.StartsWith("Error:") && l.Contains("Deutsch"));
        Assert.Equal("en", DialogueManager.For(f.World).CurrentLanguage);
        Assert.Equal("Continue", label.text);
    }
}
