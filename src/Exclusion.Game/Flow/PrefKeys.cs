namespace Exclusion.Game.Flow;

/// <summary>
/// The names of everything the game keeps in the preferences store. Components read and write the
/// store directly; these constants only keep the spelling in one place.
/// </summary>
public static class PrefKeys
{
    // settings
    public const string Seting = "seting";
    public const string Shadow = "shadow";
    public const string Anti = "anti";
    public const string FPS = "FPS";
    public const string Sen = "Sen";
    public const string NewLeng = "NewLeng";
    public const string LengSett = "LengSett";
    public const string NewLengiu = "NewLengiu";
    public const string NewStart = "NewStart";
    public const string Language = "Language";

    // menu and progress
    public const string LevelHard = "levelhard";
    public const string CON = "CON";
    public const string GameLoad = "GameLoad";
    public const string Level = "Level";
    public const string CountB = "CountB";
    public const string NewBraconer9Save = "NewBraconer9Save";

    // story flags
    public const string Vozduh = "Vozduh";
    public const string Migun = "Migun";
    public const string BRAT = "BRAT";
    public const string Lesnik01 = "Lesnik01";
    public const string Konec = "konec";

    // library strings
    public const string Inventory = "Inventory";
    public const string SavedGame = "savedgame";
    public const string SavedLevel = "savedlevel";
}
