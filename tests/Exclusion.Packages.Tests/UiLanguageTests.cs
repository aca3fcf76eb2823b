/*
 * Checks the UI language setting and the text tables behind it. The chosen language lives in the
 * world's preferences under "Language"; UiLanguage reads it there, and the selector on a drop-down
 * writes it and relabels the localized labels. Tables are parsed from inline text to test look-up
 * and fault messages, and loaded from the content folder to test that the shipped ones are
 * complete. FindContent locates that folder from wherever the tests run.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

public class UiLanguageTests
{
    /// <summary>
    /// Quit has no Russian text on purpose: a table with such a gap still parses, and the label
    /// test relies on it.
    /// </summary>
    private const string Dictionary = """
        languages: [English, Русский]
        fields:
          Options: { English: "Options", Русский: "Настройки" }
          Quit: { English: "Quit" }
        """;

    [Fact]
    public void The_language_is_read_from_the_Language_key_with_the_default_English()
    {
        var world = new World();
        var lang = UiLanguage.For(world);
        Assert.Equal("English", lang.Current);
        // Reading the default must not store it, so the key is still absent here.
        Assert.False(world.Prefs.HasKey("Language"));

        lang.Select("Русский");
        Assert.Equal("Русский", world.Prefs.GetString("Language"));
        world.Prefs.SetString("Language", "ru"); // as the dialogue package leaves it
        Assert.Equal("ru", lang.Current);
        // Current gives back the stored string as it is, while CurrentColumn maps it to a language
        // the table knows: "ru" becomes "Русский".
        Assert.Equal("Русский", lang.CurrentColumn);
    }

    [Fact]
    public void Choosing_a_language_in_the_drop_down_stores_it_and_relabels_localized_labels()
    {
        var ui = new UiWorld();
        // The table is set before the objects join the world, because the selector fills the list
        // and the labels take their text from it.
        UiLanguage.For(ui.World).Dictionary = LocalizedTextTable.Parse(Dictionary, "UiLanguages", "test");
        var canvas = ui.Canvas();
        var labelObj = new SceneObject("OptionsLabel");
        labelObj.AddComponent<UiRect>();
        var label = labelObj.AddComponent<UiLabel>();
        labelObj.AddComponent<UiLocalizedLabel>().key = "Options";
        var quitObj = new SceneObject("QuitLabel");
        var quit = quitObj.AddComponent<UiLabel>();
        quit.text = "authored";
        quitObj.AddComponent<UiLocalizedLabel>().key = "Quit";
        var listObj = new SceneObject("Languages");
        UiWorld.Rect(listObj, new(0.5f), new(0.5f), new(0.5f), new(0, 200), new(300, 40));
        var list = listObj.AddComponent<UiDropdown>();
        listObj.AddComponent<UiLanguageSelector>();
        ui.World.Add(labelObj, canvas.Transform);
        ui.World.Add(quitObj, canvas.Transform);
        ui.World.Add(listObj, canvas.Transform);
        ui.Frame();
        Assert.Equal(new[] { "English", "Русский" }, list.options);
        Assert.Equal("Options", label.text);

        // Index 1 is the second language. The preference and the labels are checked without
        // another frame, so the change has to take effect within this assignment.
        list.Value = 1;
        Assert.Equal("Русский", ui.World.Prefs.GetString("Language"));
        Assert.Equal("Настройки", label.text);
        Assert.Equal("Quit", quit.text); // no Russian text: the label keeps what it had
    }

    [Fact]
    public void A_text_table_reads_fields_per_language_and_names_the_line_of_a_fault()
    {
        var t = LocalizedTextTable.Parse("""
            languages: [en, ru]
            fields:
              Continue: { en: "Continue", ru: "Продолжить" }
            """, "Display", "content/text/Display.yaml");
        Assert.Equal("Display", t.ToString());
        Assert.True(t.HasField("Continue"));
        Assert.Equal("Продолжить", t.GetText("Continue", "ru"));
        Assert.True(t.ContainsLanguage("en"));
        // Language names are matched with regard to case.
        Assert.False(t.ContainsLanguage("EN"));

        var e = Assert.Throws<SceneFileException>(() => LocalizedTextTable.Parse("""
            languages: [en]
            fields:
              Continue: { en: "Continue", de: "Weiter" }
            """, "Broken", "content/text/Broken.yaml"));
        // The 3 is the line of the Continue entry within the parsed text, counted from 1, and the
        // path is the one passed to Parse.
        Assert.Equal("content/text/Broken.yaml:3: fields.Continue.de: language 'de' is not in the table's languages (en)", e.Message);
    }

    [Fact]
    public void The_shipped_text_tables_load()
    {
        var content = new ContentLibrary(FindContent());
        foreach (var name in new[] { TextAssets.UiLanguagesTable, "Display" })
        {
            var t = LocalizedTextTable.Load(content, name);
            // Every field needs text in every language its table declares, so adding a language to
            // a shipped table means filling in all its fields.
            Assert.NotNull(t);
            Assert.NotEmpty(t!.FieldNames);
            foreach (var field in t.FieldNames)
                foreach (var lang in t.Languages)
                    Assert.False(string.IsNullOrEmpty(t.GetText(field, lang)), $"{name}: {field} has no {lang} text");
        }
    }

    /// <summary>
    /// Walks up from the test output folder to the first parent whose "content" folder holds a
    /// "text" folder. A "content" folder without one is passed over, and the search ends with an
    /// exception once the drive root has no parent.
    /// </summary>
    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "text"))) return c;
        }
        throw new DirectoryNotFoundException($"No content folder with text tables above {AppContext.BaseDirectory}.");
    }
}
