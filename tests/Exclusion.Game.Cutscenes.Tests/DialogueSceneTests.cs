/*
 * Checks the scripted dialogue scenes by building each component in a simulated world, moving a
 * clock to either side of an expected change and reading which named objects are shown.
 * Props.Build hands back the component with its objects, and Timeline counts seconds from its own
 * start, so a scene triggered later is measured from a saved t.Now. Times are written as sums of
 * the scene's steps. Some components keep their progress in static counters, so the order of calls
 * and the values left by an earlier test matter.
 */
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;
using Exclusion.Packages.Dialogue;

namespace Exclusion.Game.Cutscenes.Tests;

/// <summary>
/// The characters are chained by static counters: at 1 a character refuses, at 0 the scene plays,
/// and the end of one scene opens the next character's gate. SHRAM's scene takes
/// DialogSosed.mainCount from 1 to 0, and Sosed's scene leaves SeregaDialog.mainCount at 0.
/// </summary>
public class CharacterChainTests
{
    /// <summary>
    /// 55.5 seconds: the end panels are up after the first three steps, at 52.5, and the gate opens
    /// 3 seconds later.
    /// </summary>
    private const double ShramLength = 17 + 19.5 + 16 + 3;
    private const double SosedLength = 13.5 + 19.5 + 0.5 + 2 + 13.5 + 1.5 + 20.3 + 23;
    private const double SeregaLength = 17.3 + 16.5 + 5.5 + 3 + 1 + 0.5 + 3;

    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before each one. The counters are
    /// static and would otherwise carry one test's progress into the next.
    /// </summary>
    public CharacterChainTests()
    {
        DialogSosed.ResetClassWide();
        SeregaDialog.ResetClassWide();
    }

    [Fact]
    public void TheSecondCharacterAnswersNotYetUntilTheFirstHasSpokenThenTalksOnce()
    {
        var f = new GameFixture();
        var (shram, s) = Props.Build<DialogSHRAM>(f);
        var (sosed, n) = Props.Build<DialogSosed>(f);
        var t = new Timeline(f);
        n["CUBDialog"].SetActive(true);

        sosed.DialogH();
        Assert.False(n.Shown("CUBDialog"));
        Assert.True(n.Shown("DialogTUPIC") && n.Shown("SaundDialogTupik"));
        // The refusal lasts 22 seconds, and CUBDialog returns only with its end, ready for another
        // try.
        t.Before(22);
        Assert.True(n.Shown("DialogTUPIC"));
        t.After(22);
        Assert.False(n.Shown("DialogTUPIC") || n.Shown("SaundDialogTupik"));
        Assert.True(n.Shown("CUBDialog"));
        Assert.True(sosed.mainCount1);

        // The clock already stands past 22, so the times below are offsets from this moment.
        var begin = t.Now;
        shram.DialogStart();
        Assert.True(s.Shown("Dialog01") && s.Shown("SaundDialogV1") && s.Shown("TargetM01"));
        t.After(begin + 17);
        Assert.True(s.Shown("Dialog02") && !s.Shown("Dialog01"));
        Assert.True(s["SaundDialogV1"].IsDestroyed); // this scene removes each spoken line
        // At 52.5 seconds the panels are up, but the counter is still 1: the second character has
        // to go on refusing for the last 3 seconds.
        t.After(begin + ShramLength - 3);
        Assert.True(s.Shown("SMS") && s.Shown("MetkaDrug") && s.Shown("ProdovecOFF"));
        Assert.False(s.Shown("Marker"));
        Assert.Equal(1, DialogSosed.mainCount);
        t.After(begin + ShramLength);
        Assert.True(s.Shown("Marker"));
        Assert.Equal(0, DialogSosed.mainCount);

        begin = t.Now;
        sosed.DialogH();
        Assert.False(n.Shown("DialogTUPIC"));
        Assert.True(n.Shown("Dialog01") && n.Shown("SaundDialogV1"));
        t.After(begin + 13.5 + 19.5 + 0.5);
        Assert.True(n.Shown("APC") && n.Shown("SOOB") && !n.Shown("TargetPause1"));
        t.After(begin + SosedLength);
        Assert.True(n.Shown("MetkaQest2") && n.Shown("SMS"));
        Assert.Equal(0, SeregaDialog.mainCount);
        Assert.False(n.Shown("SOOB2"));
        t.After(begin + SosedLength + 2);
        Assert.True(n.Shown("SOOB2"));

        // Once played, the character has nothing more to say.
        n["Dialog01"].SetActive(false);
        // Dialog01 was hidden first so that a replay would show. Neither scene nor refusal starts,
        // which sets a finished character apart from one whose turn has not come.
        sosed.DialogH();
        t.At(t.Now + 1);
        Assert.False(n.Shown("Dialog01") || n.Shown("DialogTUPIC"));
    }

    [Fact]
    public void TheThirdCharacterClosesHimselfAfterHisSceneAndAnswersNotYetFromThenOn()
    {
        var f = new GameFixture();
        var (serega, p) = Props.Build<SeregaDialog>(f);
        var t = new Timeline(f);

        serega.DialogS(); // before the second character has spoken
        t.After(11.3);
        Assert.True(p.Shown("CUBDialog"));
        Assert.False(p.Shown("Dialog01"));

        // Takes the counter from 1 to 0 without building the second character.
        SeregaDialog.mainCount--; // the second character's scene ends
        p["SOLDATOHRANA"].SetActive(true);
        p["BLOC"].SetActive(true);
        var begin = t.Now;
        serega.DialogS();
        Assert.False(p.Shown("CUBDialog"));
        // The fade to black starts at 42.3 seconds and turns back at 43.8; the soldiers are
        // swapped between the two, at 43.3.
        t.After(begin + 17.3 + 16.5 + 5.5 + 3);
        Assert.Equal((1, 0.8f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.False(p.Shown("BLOC"));
        Assert.True(p.Shown("SOLDATOHRANA"));
        t.After(begin + 17.3 + 16.5 + 5.5 + 3 + 1);
        Assert.True(p.Shown("SOLDATBOI") && !p.Shown("SOLDATOHRANA"));
        t.After(begin + 17.3 + 16.5 + 5.5 + 3 + 1.5);
        Assert.Equal((-1, 0.8f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        t.After(begin + SeregaLength);
        Assert.True(p.Shown("TargetM02") && !p.Shown("Dialog04"));
        // His own scene puts the counter back to 1, so the next DialogS is refused, whereas the
        // second character falls silent.
        Assert.Equal(1, SeregaDialog.mainCount);

        begin = t.Now;
        serega.DialogS();
        Assert.True(p.Shown("DialogTUPIC"));
        t.After(begin + 11.3);
        Assert.True(p.Shown("CUBDialog") && !p.Shown("DialogTUPIC"));
    }

    [Fact]
    public void EachNewInstanceStartsTheGateClosedAgain()
    {
        // The class constructor has already reset the counters, so leftovers from an earlier scene
        // have to be put in here, after it.
        DialogSosed.mainCount = 0;
        SeregaDialog.mainCount = -3;
        var f = new GameFixture();
        Props.Build<DialogSosed>(f);
        Props.Build<SeregaDialog>(f);
        f.Run(1.0 / 60);
        Assert.Equal((1, 1), (DialogSosed.mainCount, SeregaDialog.mainCount));
    }

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void ObjectivePanelsFollowTheStoredLanguage(int lang, bool russian, bool english)
    {
        var f = new GameFixture();
        // For 0 the key stays absent, and without a stored language both sets of panels appear.
        if (lang != 0) f.World.Prefs.SetInt(PrefKeys.NewLeng, lang);
        var (shram, p) = Props.Build<DialogSHRAM>(f);
        var t = new Timeline(f);
        // Both start shown, so the check at 52.5 seconds proves that the old panels go in either
        // language, while the new ones depend on it.
        p["QestW01ONRU"].SetActive(true);
        p["QestW01ONENG"].SetActive(true);
        shram.DialogStart();
        t.After(17 + 19.5 + 16);
        Assert.False(p.Shown("QestW01ONRU") || p.Shown("QestW01ONENG"));
        Assert.Equal((russian, english), (p.Shown("QestW01OFFRU"), p.Shown("QestW01OFFENG")));
        Assert.Equal((russian, english), (p.Shown("QestW02ONRU"), p.Shown("QestW02ONENG")));
        Assert.Equal((russian, english), (p.Shown("BrifingMission2RU"), p.Shown("BrifingMission2ENG")));
    }

    [Fact]
    public void MissingObjectsOnlyLoseTheirOwnSteps()
    {
        var f = new GameFixture();
        var marker = f.Obj("Marker", active: false);
        // Only Marker is assigned. The scene must still take its full 55.5 seconds, reveal Marker
        // and lower the counter, so an absent object may neither throw nor shorten a wait.
        var shram = f.Build<DialogSHRAM>(d => d.Marker = marker);
        var t = new Timeline(f);
        shram.DialogStart();
        t.After(ShramLength);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(0, DialogSosed.mainCount);
    }
}

public class TerminalTests
{
    private const double Printout = 1.5 + 2.5 + 4 + 3 + 1.5 + 4.5 + 4 + 2;

    /// <summary>
    /// Turns the HUD on first, because the tests watch it go and come back. Pause also gets a
    /// PressArea so that f.Tap has something to press.
    /// </summary>
    private static (DialogTerminal, Props, Timeline) Terminal(GameFixture f)
    {
        var (terminal, p) = Props.Build<DialogTerminal>(f);
        p["Pause"].AddComponent<PressArea>();
        foreach (var name in new[] { "Radar", "RadarG", "Pause", "Maska", "Fanarik", "CUBTouch" }) p[name].SetActive(true);
        return (terminal, p, new Timeline(f));
    }

    [Fact]
    public void UsingTheTerminalPrintsItsScreenThenAsks()
    {
        var f = new GameFixture();
        var (terminal, p, t) = Terminal(f);
        terminal.Picap();
        Assert.True(p.Shown("Terminal") && p.Shown("TargetM1") && p.Shown("Label00"));
        Assert.False(p.Shown("RadarG") || p.Shown("CUBTouch"));
        // The pause button must not react while the terminal is open; it answers again after NOT
        // or after the cutscene.
        Assert.False(f.Tap(p["Pause"]));
        t.Before(1.5);
        Assert.False(p.Shown("Key01"));
        t.After(1.5);
        Assert.True(p.Shown("Key01"));
        // At 23 seconds the printout is complete; until then the text is there without the answer
        // buttons.
        t.Before(Printout);
        Assert.True(p.Shown("Label04"));
        Assert.False(p.Shown("YesB") || p.Shown("NotB"));
        t.After(Printout);
        Assert.True(p.Shown("YesB") && p.Shown("NotB"));
    }

    [Fact]
    public void NoGivesTheLevelBackAndAnotherUseReprintsTheScreen()
    {
        var f = new GameFixture();
        var (terminal, p, t) = Terminal(f);
        terminal.Picap();
        t.After(Printout);
        terminal.NOT();
        Assert.True(p.Shown("TargetM2") && p.Shown("CUBTouch"));
        Assert.False(p.Shown("Terminal"));
        Assert.True(f.Tap(p["Pause"]));

        // The clock already reads past 23, so the second printout is timed from here. What the
        // first one left must vanish at once.
        var again = t.Now;
        terminal.Picap();
        Assert.True(p.Shown("Label00"));
        Assert.False(p.Shown("Key01") || p.Shown("Label04") || p.Shown("YesB"));
        t.After(again + Printout);
        Assert.True(p.Shown("Label04") && p.Shown("YesB"));
    }

    [Fact]
    public void YesPlaysTheCutsceneWithoutTheHudAndOpensTheFinish()
    {
        var f = new GameFixture();
        var (terminal, p, t) = Terminal(f);
        p["Saund1"].SetActive(true);
        terminal.Picap();
        t.After(Printout);
        var begin = t.Now;
        terminal.Yes();
        Assert.False(p.Shown("Terminal") || p.Shown("CUBTouch"));
        Assert.Equal((1, 0.9f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // The HUD outlasts the call by a second, going only when the fade has had time to cover
        // the picture.
        Assert.True(p.Shown("Radar"));

        t.After(begin + 1);
        Assert.Equal((-1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.True(p.Shown("Intro"));
        foreach (var hud in new[] { "Radar", "RadarG", "Pause", "Maska", "Fanarik" }) Assert.False(p.Shown(hud), hud);
        foreach (var cam in new[] { "PlayerCamera", "PlayerCamera1", "PlayerCamera2" }) Assert.False(p.Cam(cam).Enabled, cam);
        Assert.False(p.Shown("LevelWin"));

        // The intro runs from 1 to 15 seconds. LevelWin is checked before and after, since the
        // level must not be finishable during the cutscene.
        t.After(begin + 15);
        Assert.False(p.Shown("Intro"));
        foreach (var hud in new[] { "Radar", "RadarG", "Pause", "Maska", "Fanarik" }) Assert.True(p.Shown(hud), hud);
        foreach (var cam in new[] { "PlayerCamera", "PlayerCamera1", "PlayerCamera2" }) Assert.True(p.Cam(cam).Enabled, cam);
        Assert.True(f.Tap(p["Pause"]));
        Assert.True(p.Shown("Saund2") && !p.Shown("Saund1"));
        Assert.True(p.Shown("QestON") && p.Shown("OpisanieON") && p.Shown("SMS") && p.Shown("TargetM2"));
        Assert.True(p.Shown("LevelWin"));
    }
}

public class SmallDialogueTests
{
    [Fact]
    public void TheTwoPanelsAppearOnlyInOrderAndOnce()
    {
        DialogLevel4.mainDialogg = 5;
        var f = new GameFixture();
        var (d, p) = Props.Build<DialogLevel4>(f);
        f.Run(1.0 / 60);
        Assert.Equal(0, DialogLevel4.mainDialogg);

        // Each panel is hidden by hand after it opens, so an unwanted second opening would show.
        // The calls run 02 (refused), 01 (opens), 01 (refused), 02 (opens), then 01 and 02 (both
        // refused).
        d.Dialog02();
        Assert.False(p.Shown("Dialog2"));
        d.Dialog01();
        Assert.True(p.Shown("Dialog1"));
        p["Dialog1"].SetActive(false);
        d.Dialog01();
        Assert.False(p.Shown("Dialog1"));
        d.Dialog02();
        Assert.True(p.Shown("Dialog2"));
        p["Dialog2"].SetActive(false);
        d.Dialog01();
        d.Dialog02();
        Assert.False(p.Shown("Dialog1") || p.Shown("Dialog2"));
        // The counter ends at 3 after six calls, two of which opened a panel, so it marks a stage
        // and tallies neither.
        Assert.Equal(3, DialogLevel4.mainDialogg);
    }

    [Fact]
    public void RadioMessageRunsItsThreeLines()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<RadioDialog>(f);
        var t = new Timeline(f);
        // No call starts the message; it runs once the component is built. The lines last 10, 12
        // and 18 seconds.
        Assert.True(p.Shown("TXT") && p.Shown("Dialog01"));
        t.After(10);
        Assert.True(p.Shown("Dialog02") && !p.Shown("Dialog01"));
        t.After(22);
        Assert.True(p.Shown("Dialog03") && !p.Shown("Dialog02"));
        t.After(40);
        Assert.False(p.Shown("Dialog03"));
    }

    [Fact]
    public void TheCharacterDiesAfterHisLastLineAndHisSwitchOpensTheGate()
    {
        var f = new GameFixture();
        // The callback receives the component and its objects before the scene runs, in time to
        // add a player and a clip. The clip's length of 2 returns below as the gate's delay.
        var (filin, p) = Props.Build<FilinDialogL8>(f, (c, p) =>
        {
            p["PP"].AddComponent<Exclusion.Animation.ClipPlayer>();
            c.PPAnim = new Exclusion.Animation.AnimationClip { name = "PPAnim", length = 2 };
        });
        var t = new Timeline(f);
        p["FilinJiv"].SetActive(true);
        p["WorotaLost"].SetActive(true);
        filin.Picap();
        Assert.True(p.Shown("FreezON") && p.Shown("Dialog01") && p.Shown("Saund01"));
        // 68.5 seconds, where the sixth line begins. It lasts 22 more, and only at 90.5 does
        // Rubilnik appear.
        t.After(5.5 + 5 + 22 + 13 + 23);
        Assert.True(p.Shown("Dialog06") && p.Shown("Saund06") && !p.Shown("Dialog05"));
        Assert.False(p.Shown("Rubilnik"));
        t.After(5.5 + 5 + 22 + 13 + 23 + 22);
        Assert.True(p.Shown("Rubilnik") && p.Shown("FilinMertv") && p.Shown("FreezOFF"));
        Assert.False(p.Shown("FilinJiv") || p.Shown("Dialog06"));

        var begin = t.Now;
        filin.Picap1();
        Assert.True(p.Shown("Tok") && !p.Shown("Rubilnik"));
        Assert.True(p["PP"].GetComponent<Exclusion.Animation.ClipPlayer>()!.IsPlaying("PPAnim"));
        t.Before(begin + 2);
        Assert.True(p.Shown("WorotaLost"));
        t.After(begin + 2);
        Assert.True(p.Shown("WorotaWin") && !p.Shown("WorotaLost") && p.Shown("QestWin") && p.Shown("AI2"));
    }

    [Theory]
    [InlineData(true, ContinueButtonMode.Always)]
    [InlineData(false, ContinueButtonMode.Never)]
    public void TheLevelChoosesTheContinueButtonMode(bool use, ContinueButtonMode expected)
    {
        var f = new GameFixture();
        var manager = DialogueManager.For(f.World);
        // Optional is neither expected result, so both rows prove that the component wrote the
        // mode.
        manager.ContinueButton = ContinueButtonMode.Optional;
        f.Build<ContinueButtonSetting>(c => c.useContinueButtonThisLevel = use);
        f.Run(1.0 / 60);
        Assert.Equal(expected, manager.ContinueButton);
    }

    [Fact]
    public void TheSceneDialogueUiBecomesTheActiveOne()
    {
        var f = new GameFixture();
        var ui = f.Obj("Dialogue UI");
        ui.AddComponent<DialogueUi>();
        f.Build<ConnectDialogueUI>(c => c.dialogueUI = ui);
        f.Run(1.0 / 60);
        Assert.Same(ui.GetComponent<DialogueUi>(), DialogueManager.For(f.World).ActiveDialogueUi);
    }
}
