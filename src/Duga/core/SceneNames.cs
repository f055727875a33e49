namespace Duga.Core;

/// <summary>The name of every scene, as buttons and behaviours load them and the scene set-up registers them.</summary>
public static class SceneNames
{
    /// <summary>The scene the app opens first; nothing loads it by name.</summary>
    public const string Start = "Start";

    public const string Home = "Pocetna";

    /// <summary>Home with the pop-up saying a game needs at least four colours.</summary>
    public const string HomeFourColours = "PocetnaPopUp";

    /// <summary>Home with the pop-up saying no colour is enabled.</summary>
    public const string HomeNoColour = "PocetnaPopUp1";

    public const string Recognition = "Prepoznavanje boja";
    public const string Dominant = "dominantna_boja";
    public const string ColouringMenu = "Bojanje likova meni";
    public const string Colouring = "Bojanje likova";
    public const string Door = "Otkljucavanje vrata";
    public const string Settings = "Postavke";

    /// <summary>The second settings page: classroom options and the other ways to play.</summary>
    public const string MoreSettings = "Dodatne postavke";

    /// <summary>The adults' step between the settings' hold and the settings, when the firmer gate is on.</summary>
    public const string AdultGate = "Provjera";

    /// <summary>The calm end of a session whose time is up; only an adult's hold leaves it.</summary>
    public const string AllDone = "Gotovo";

    /// <summary>The page where a family records the colour words in its own voice.</summary>
    public const string OwnVoice = "Vlastiti glas";

    /// <summary>What the child has learned, reached from the settings.</summary>
    public const string Progress = "Napredak";

    /// <summary>The children's pictures the app opens on when several children share it: a tap chooses who plays.</summary>
    public const string ChildPicker = "Tko se igra";

    /// <summary>The adults' page of the children: add, remove, change a picture, choose who plays.</summary>
    public const string Children = "Djeca";

    /// <summary>The privacy policy shipped with the app, read inside it: in Croatian and in English.</summary>
    public const string PrivacyCroatian = "Politika privatnosti";

    public const string PrivacyEnglish = "Privacy policy";

    public const string GuideWelcome = "INFO_welcome";

    /// <summary>The guide opened again from the settings: its first page leads home as well.</summary>
    public const string GuideReload = "INFO_reload";

    public const string GuideGames = "INFO_games";
    public const string GuideHold = "INFO_hold";
    public const string GuideSettings = "INFO_settings";
    public const string GuideDone = "INFO_done";
}
