/*
 * Follows the chosen language from the button to the labels, the settings file and the next start.
 * A temporary settings folder stands behind each test, and starting a session from it twice plays
 * a restart, with the culture passed in as the system's language. Language and Labels read what
 * the app shows, and OnDisk reads what has really been written. A stored language comes first,
 * then the system's if the app has it, then English.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>The language buttons, the stored language across restarts, and the system's language on a first start.</summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the cases share no settings, while the
    /// starts within one test use the same folder.
    /// </summary>
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The state command gives the code in capitals, such as HU, while Localisation.Current gives
    /// hu.
    /// </summary>
    private static string Language(Session s) => s.Send(new JsonObject { ["cmd"] = "state" })["language"]!.GetValue<string>();

    /// <summary>
    /// Takes only texts with a key, as those are the ones a language table can be checked against.
    /// Nothing is filtered by visibility, and the order is kept so that two readings can be
    /// compared.
    /// </summary>
    private static List<(string Key, string Text)> Labels(Session s) =>
        s.Engine.AllObjects().SelectMany(o => o.GetComponents<Text>()).Where(t => t.key is not null).Select(t => (t.key!, t.text)).ToList();

    [Theory]
    [InlineData("Magyar", "hu", "HU")]
    [InlineData("Hrvatski", "hr", "HR")]
    [InlineData("Português", "pt", "PT")]
    [InlineData("English", "en", "EN")]
    [InlineData("Español", "es", "ES")]
    [InlineData("Français", "fr", "FR")]
    public void ALanguageButtonSwitchesTheScreenAtOnceAndTheAppComesBackInIt(string button, string language, string code)
    {
        var table = SettingsFolder.Table(language);
        // The system speaks another language, so only the stored choice can bring this one back.
        var system = CultureInfo.GetCultureInfo(language == "hu" ? "fr-FR" : "hu-HU");
        var s = folder.Start(culture: system).OpenSettings();

        s.Tap(button);
        Assert.Equal(code, Language(s));
        Assert.All(Labels(s), l => Assert.Equal(table[l.Key], l.Text));
        // Stored and flushed at once, without the home button.
        Assert.True(folder.OnDisk().ContainsKey(Localisation.LocaleKey));

        // Starts again from the same folder and under the same foreign culture. If the choice were
        // lost, Magyar would come back as FR and the other buttons as HU.
        var again = folder.Start(culture: system);
        Assert.Equal("Pocetna", again.Scene);
        Assert.Equal(code, Language(again));
        Assert.All(Labels(again), l => Assert.Equal(table[l.Key], l.Text));
    }

    [Fact]
    public void LanguageButtonsSecureSettingsChangedBeforeThem()
    {
        var s = folder.Start().OpenSettings();
        s.Tap("Postavke.crvena");
        s.Tap("Magyar");
        // The file is read with the settings page still open, so it is the language button that
        // must have written the colour switched off just before, along with the language.
        Assert.Equal(0, folder.OnDisk()["crvena"]);
    }

    [Fact]
    public void EnglishTwiceLeavesTheSameStateAsOnce()
    {
        var s = folder.Start().OpenSettings();
        // Going to Hungarian first makes the first tap on English a real change, whatever language
        // the session started in.
        s.Tap("Magyar");
        s.Tap("English");
        // ToList copies the voice options; holding on to the control's own list would compare it
        // with itself if the second tap refilled it in place.
        var once = (Prefs: s.Host.Prefs.Snapshot(), File: File.ReadAllText(folder.PrefsFile), Labels: Labels(s), Language: Language(s),
            Voice: s.Component<Duga.Core.Postavke>().glas!.options.ToList());
        s.Tap("English");
        // Lets some frames pass, so that anything the second tap sets off later is included in the
        // comparison.
        s.Wait(100);
        Assert.Equal(once.Prefs, s.Host.Prefs.Snapshot());
        Assert.Equal(once.File, File.ReadAllText(folder.PrefsFile));
        Assert.Equal(once.Labels, Labels(s));
        Assert.Equal(once.Language, Language(s));
        Assert.Equal(once.Voice, s.Component<Duga.Core.Postavke>().glas!.options);
    }

    [Fact]
    public void TheCurrentLanguageButtonIsMarked()
    {
        var s = folder.Start(culture: CultureInfo.GetCultureInfo("fr-FR")).OpenSettings();
        var mark = s.Component<Duga.Core.CurrentLanguageMark>();
        var buttons = new[] { ("Hrvatski", mark.hrButton!), ("Português", mark.ptButton!), ("English", mark.enButton!), ("Español", mark.esButton!), ("Français", mark.frButton!), ("Magyar", mark.huButton!) };
        static (string, string?, float) Look(Duga.Platform.Panel p) => (p.colour, p.outline, p.outlineWidth);
        // Checks both sides: the given button has the marked look, and the other five have the
        // plain one. A mark left behind on the previous button therefore fails too.
        void OnlyMarked(Duga.Platform.Panel marked)
        {
            // Colour, outline and its width all set the marked button apart, so the mark shows however it is seen.
            var plain = (mark.colour, mark.outline, mark.outlineWidth);
            var current = (mark.currentColour, mark.currentOutline, mark.currentOutlineWidth);
            Assert.NotEqual(plain.colour, current.currentColour);
            Assert.NotEqual(plain.outline, current.currentOutline);
            Assert.True(current.currentOutlineWidth > plain.outlineWidth);
            Assert.Equal(current, Look(marked));
            Assert.All(buttons.Where(b => b.Item2 != marked), b => Assert.Equal(plain, Look(b.Item2)));
        }
        // Before any tap the mark must already be on French, which came from the system's culture
        // and not from a button.
        OnlyMarked(mark.frButton!);
        foreach (var (name, panel) in buttons)
        {
            s.Tap(name);
            s.Wait(50);
            OnlyMarked(panel);
        }
    }

    /// <summary>
    /// The region does not matter: fr-CA gives FR, and pt-BR and pt-PT both give PT. Bosnian and
    /// Serbian are led to Croatian, and languages the app lacks, such as German, to English.
    /// </summary>
    [Theory]
    [InlineData("hu-HU", "HU")]
    [InlineData("hu", "HU")]
    [InlineData("fr-CA", "FR")]
    [InlineData("pt-BR", "PT")]
    [InlineData("pt-PT", "PT")]
    [InlineData("es-MX", "ES")]
    [InlineData("hr-HR", "HR")]
    [InlineData("bs-Latn-BA", "HR")]
    [InlineData("sr-Latn-RS", "HR")]
    [InlineData("en-GB", "EN")]
    [InlineData("de-DE", "EN")]
    [InlineData("ja-JP", "EN")]
    [InlineData("", "EN")]
    public void WithNoStoredLanguageTheSystemsIsTakenWhenTheAppHasIt(string culture, string code)
    {
        var s = folder.Start(culture: CultureInfo.GetCultureInfo(culture));
        Assert.Equal(code, Language(s));
        // Taking the system's language stores nothing: a later change of the system's language still counts.
        Assert.False(folder.OnDisk().ContainsKey(Localisation.LocaleKey));
        // The preferences in memory are checked as well as the file, since a value set but not yet
        // flushed would show only here.
        Assert.False(s.Host.Prefs.HasKey(Localisation.LocaleKey));
    }

    /// <summary>
    /// Six languages are stored as 0 to 5, so 6 and -1 are the nearest values outside the range on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(5, "HU")]
    [InlineData(0, "HR")]
    // Values no version of the app writes fall back to the system's language (French here).
    [InlineData(6, "FR")]
    [InlineData(-1, "FR")]
    public void AStoredLanguageWinsOverTheSystems(int stored, string code)
    {
        // Written before the start, because the session reads its preferences from this file as it
        // starts. The doubled braces give plain ones, as in {"isFirstTime": 0, "locale": 5}.
        File.WriteAllText(folder.PrefsFile, $"{{\"isFirstTime\": 0, \"locale\": {stored}}}");
        var s = folder.Start(culture: CultureInfo.GetCultureInfo("fr-FR"));
        Assert.Equal(code, Language(s));
    }

    [Fact]
    public void ALanguageButtonRefreshesTheTextsThenThePictures()
    {
        var s = folder.Start().OpenSettings();
        var order = new List<string>();
        // Subscribed only once the settings are open, so changes during the start are not
        // recorded. Noting Current inside each handler also shows that the new language is already
        // in force when the texts are told to refresh.
        s.Engine.Localisation.TextsChanged += () => order.Add("texts " + s.Engine.Localisation.Current);
        s.Engine.Localisation.ImagesChanged += () => order.Add("images " + s.Engine.Localisation.Current);
        s.Tap("Magyar");
        s.Tap("Hrvatski");
        // The exact list also rules out repeats: each tap raises one refresh of the texts and one
        // of the pictures.
        Assert.Equal(["texts hu", "images hu", "texts hr", "images hr"], order);
    }
}
