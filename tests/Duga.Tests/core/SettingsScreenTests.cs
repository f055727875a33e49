/*
 * Drives the settings screen through taps, holds and keys, and compares the places where a setting
 * lives: the control on the screen, the App field, the preferences in memory and the file on disk.
 * A tap changes the first three at once, while the file follows when the Home button flushes.
 * Calling Start again on the same folder plays a restart, which sees what reached the disk. Tests
 * that need particular stored values write the file before Start.
 */
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>The settings screen, used as a parent would: opened with the long hold, changed by taps.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row has a
    /// SettingsFolder of its own and Dispose runs after it.
    /// </summary>
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A time far from now, so that a write shows in the file's timestamp even when it leaves the
    /// same bytes.
    /// </summary>
    private static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    // A voice value the list does not have shows the nearest option and stays stored as it was.
    [InlineData(3, 1)]
    public void OpeningShowsTheStoredValuesAndWritesNothing(int glas, int shownOption)
    {
        // Only crvena is stored as off. The other colours and tekst have no key and must therefore
        // come up switched on.
        File.WriteAllText(folder.PrefsFile, $"{{\"isFirstTime\": 0, \"crvena\": 0, \"glas\": {glas}, \"accessibilityMode\": 1}}");
        File.SetLastWriteTimeUtc(folder.PrefsFile, LongAgo);
        var bytes = File.ReadAllBytes(folder.PrefsFile);
        var s = folder.Start();
        // Taken after the start and before the screen opens, so a difference found later comes
        // from the screen.
        var before = s.Host.Prefs.Snapshot();

        s.OpenSettings();
        // Time passes so that a write made some frames after opening would be caught as well.
        s.Wait(200);

        var screen = s.Component<Postavke>();
        Assert.False(screen.crvena!.IsOn);
        Assert.All(new[] { screen.plava, screen.zelena, screen.zuta, screen.narancasta, screen.ruzicasta, screen.tekst }, t => Assert.True(t!.IsOn));
        Assert.True(screen.accessibilityMode!.IsOn);
        Assert.Equal(shownOption, screen.glas!.Value);
        Assert.Equal(s.Engine.Localisation.Text(shownOption == 1 ? "male" : "female"), screen.glas.caption);
        Assert.Equal(before, s.Host.Prefs.Snapshot());
        // For a stored 3 the list shows option 1, yet the App field must still hold 3: the limit
        // applies to the control and not to the setting.
        Assert.Equal(glas, s.App.glas);
        Assert.Equal(bytes, File.ReadAllBytes(folder.PrefsFile));
        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(folder.PrefsFile));
    }

    [Theory]
    [InlineData("crvena")]
    [InlineData("plava")]
    [InlineData("zelena")]
    [InlineData("zuta")]
    [InlineData("narancasta")]
    [InlineData("ruzicasta")]
    [InlineData("tekst")]
    [InlineData("accessibilityMode")]
    public void EachToggleWritesItsKeyAndTheAppStateAtOnceWithoutFlushing(string key)
    {
        var s = folder.Start().OpenSettings();
        // The same word names the Varijable field, the preference key and the control, which lets
        // one test body serve every row.
        var field = typeof(Varijable).GetField(key)!;
        // Read rather than assumed, so the steps fit a toggle that starts on or off. From on, the
        // first tap must store 0 and the second 1.
        var was = (bool)field.GetValue(s.App)!;
        var onDisk = File.ReadAllBytes(folder.PrefsFile);

        s.Tap("Postavke." + key);
        // The fallback of -1 is neither 0 nor 1, so a key that was never written fails here
        // instead of passing as off.
        Assert.Equal(was ? 0 : 1, s.Host.Prefs.GetInt(key, -1));
        Assert.Equal(!was, (bool)field.GetValue(s.App)!);

        s.Tap("Postavke." + key);
        Assert.Equal(was ? 1 : 0, s.Host.Prefs.GetInt(key, -1));
        Assert.Equal(was, (bool)field.GetValue(s.App)!);
        Assert.Equal(onDisk, File.ReadAllBytes(folder.PrefsFile));
    }

    [Theory]
    [InlineData("Keep", true)]
    [InlineData("Switch off", false)]
    public void TheLastColourGoesOffOnlyAfterTheAdultSaysSo(string answer, bool stillOn)
    {
        // Five of the six colours are stored as off. crvena has no key, so it is on by default and
        // is the last one left.
        File.WriteAllText(folder.PrefsFile, "{\"isFirstTime\": 0, \"plava\": 0, \"zelena\": 0, \"zuta\": 0, \"narancasta\": 0, \"ruzicasta\": 0}");
        var s = folder.Start().OpenSettings();
        var screen = s.Component<Postavke>();

        s.Tap("Postavke.crvena");
        // The tap only raises the question: toggle, App field and store must all still say on
        // until it is answered.
        Assert.True(screen.lastColourAsk!.ActiveInHierarchy);
        Assert.True(screen.crvena!.IsOn);
        Assert.True(s.App.crvena);
        // The key may be absent at this point, so the fallback is 1 and only a stored 0 fails.
        Assert.NotEqual(0, s.Host.Prefs.GetInt("crvena", 1));

        s.Tap(answer);
        Assert.False(screen.lastColourAsk.ActiveInHierarchy);
        Assert.Equal(stillOn, screen.crvena.IsOn);
        Assert.Equal(stillOn, s.App.crvena);
        Assert.Equal(stillOn ? 1 : 0, s.Host.Prefs.GetInt("crvena", 1));

        // A colour switched off with another left is not asked about.
        s.Tap("Postavke.plava");
        // plava and zelena both come on before plava goes off again, so a colour remains even in
        // the row where crvena is already out.
        s.Tap("Postavke.zelena");
        s.Tap("Postavke.plava");
        Assert.False(screen.lastColourAsk.ActiveInHierarchy);
        Assert.Equal(0, s.Host.Prefs.GetInt("plava", -1));
    }

    [Fact]
    public void YellowSwitchedOffLeavesEveryLaterColourListEvenWithoutTheHomeButton()
    {
        var s = folder.Start().OpenSettings();
        s.Tap("Postavke.zuta");
        Assert.Equal(0, s.Host.Prefs.GetInt("zuta", -1));
        // Loading the scene directly bypasses the Home button and its flush, so the list below has
        // to come from the state changed by the tap.
        s.Engine.LoadScene("Pocetna");
        s.Host.Frame();
        Assert.Equal(["crvena", "plava", "zelena", "narancasta", "ruzicasta"], Colours.Active(s.App));
    }

    /// <summary>
    /// A hold of 700 ms lies between the quick threshold of 500 and the accessible one of 950, so
    /// it leaves the scene in one mode and not in the other. A hold of 1000 ms is long enough for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(0, 700, "Pocetna")]
    [InlineData(1, 700, "Prepoznavanje boja")]
    [InlineData(1, 1000, "Pocetna")]
    // Switched on and off again: the quick hold is back at once, not only after a restart.
    [InlineData(2, 700, "Pocetna")]
    public void TheAccessibilitySettingChangesTheHoldAtOnceInTheNextScene(int taps, int holdMs, string after)
    {
        var s = folder.Start().OpenSettings();
        for (var i = 0; i < taps; i++)
        {
            s.Tap("Postavke.accessibilityMode");
        }
        // An odd number of taps leaves the mode on: 1 gives 950, while 0 and 2 give the quick
        // value.
        Assert.Equal(taps % 2 == 1 ? 950 : s.App.MillisecondsToActivateQuick, s.App.millisecondsToActivate);
        // The hold is tried in a scene entered after the change, which must pick up the new
        // threshold without a restart.
        s.Tap("Home");
        s.Tap("Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", s.Scene);
        s.Hold("Back", holdMs);
        s.Wait(100);
        Assert.Equal(after, s.Scene);
    }

    [Fact]
    public void TheVoiceListWritesTheChosenOption()
    {
        var s = folder.Start().OpenSettings();
        var glas = s.Component<Postavke>().glas!;
        // The second and third picks are sure to change the value, whatever the list held at
        // first.
        foreach (var option in new[] { 1, 0, 1 })
        {
            s.Tap("Postavke.glas");
            Assert.True(glas.IsOpen);
            // An item's name is made of its index and its caption, so the caption is read from the
            // list in its current language.
            s.Tap($"Item {option}: {glas.options[option]}");
            Assert.False(glas.IsOpen);
            Assert.Equal(option, glas.Value);
            Assert.Equal(option, s.Host.Prefs.GetInt("glas", -1));
            Assert.Equal(option, s.App.glas);
            Assert.Equal(glas.options[option], glas.caption);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheVoiceCaptionsFollowALanguageChangeAndKeepTheSelection(int option)
    {
        var s = folder.Start().OpenSettings();
        var glas = s.Component<Postavke>().glas!;
        s.Tap("Postavke.glas");
        s.Tap($"Item {option}: {glas.options[option]}");
        foreach (var (button, language) in new[] { ("Magyar", "hu"), ("Français", "fr"), ("Hrvatski", "hr"), ("Español", "es"), ("Português", "pt"), ("English", "en") })
        {
            s.Tap(button);
            var table = SettingsFolder.Table(language);
            // Option 0 stays the female voice and 1 the male one in each language, so the stored
            // number keeps its meaning while the words change.
            Assert.Equal([table["female"], table["male"]], glas.options);
            Assert.Equal(option, glas.Value);
            Assert.Equal(table[option == 1 ? "male" : "female"], glas.caption);
            Assert.Equal(option, s.App.glas);
        }
    }

    [Fact]
    public void TheHomeButtonFlushesEvenWithNothingChangedAndThenLeaves()
    {
        var s = folder.Start().OpenSettings();
        // A write made before the screen and not flushed yet: the home button makes it durable, though nothing
        // was changed on the screen itself.
        s.Host.Prefs.SetInt("isFirstTime", 0);
        s.Host.Prefs.SetInt("accessibilityMode", 0);
        // SetInt alone has not reached the file, so the key found there later was put there by the
        // Home button.
        Assert.False(folder.OnDisk().ContainsKey("accessibilityMode"));
        s.Tap("Home");
        Assert.Equal("Pocetna", s.Scene);
        Assert.Equal(s.Host.Prefs.Snapshot(), folder.OnDisk());
        Assert.Equal(0, folder.OnDisk()["accessibilityMode"]);
    }

    /// <summary>
    /// The list has options 0 and 1. Stored values above that range, up to int.MaxValue, show as 1,
    /// and -1 shows as 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(7, 1)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, 1)]
    public void AnOutOfRangeVoiceIsShownAsTheNearestOptionAndNeverWrittenBack(int stored, int shownOption)
    {
        File.WriteAllText(folder.PrefsFile, $"{{\"isFirstTime\": 0, \"glas\": {stored}}}");
        var s = folder.Start().OpenSettings();
        Assert.Equal(shownOption, s.Component<Postavke>().glas!.Value);
        // Saving another change, while a second copy of the app fixes the voice on disk: the value this copy only
        // read is not written back over that fix.
        s.Tap("Postavke.tekst");
        File.WriteAllText(folder.PrefsFile, $"{{\"isFirstTime\": 0, \"glas\": {shownOption}}}");
        s.Tap("Home");
        // The flush merges by key: glas keeps what the other copy put in the file, while tekst
        // comes from this session, which changed it.
        Assert.Equal(shownOption, folder.OnDisk()["glas"]);
        Assert.Equal(0, folder.OnDisk()["tekst"]);

        // A parent who picks the voice makes it a value the app set, and that one is saved.
        s.OpenSettings();
        // The Home button left the scene, so the list is looked up again on the reopened screen.
        var glas = s.Component<Postavke>().glas!;
        s.Tap("Postavke.glas");
        // With two options, 1 - shownOption is the one not shown (1 gives 0, 0 gives 1), so the
        // pick is a real change.
        var other = 1 - shownOption;
        s.Tap($"Item {other}: {glas.options[other]}");
        s.Tap("Home");
        Assert.Equal(other, folder.OnDisk()["glas"]);
    }

    [Fact]
    public void LeavingWithNothingToSaveLeavesTheFileAsItWas()
    {
        var s = folder.Start().OpenSettings();
        // Set once the screen is open, so a newer time at the end can only come from leaving it.
        File.SetLastWriteTimeUtc(folder.PrefsFile, LongAgo);
        s.Tap("Home");
        Assert.Equal("Pocetna", s.Scene);
        // Another copy of the app may have saved since this one started: writing unchanged values would undo that.
        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(folder.PrefsFile));
    }

    [Fact]
    public void ChangesFlushedByTheHomeButtonAreThereAfterARestart()
    {
        var s = folder.Start().OpenSettings();
        s.Tap("Postavke.crvena");
        s.Tap("Postavke.tekst");
        s.Tap("Postavke.accessibilityMode");
        var glas = s.Component<Postavke>().glas!;
        s.Tap("Postavke.glas");
        s.Tap($"Item 1: {glas.options[1]}");
        s.Tap("Home");

        var again = folder.Start();
        Assert.Equal("Pocetna", again.Scene);
        Assert.False(again.App.crvena);
        Assert.False(again.App.tekst);
        Assert.True(again.App.accessibilityMode);
        // The threshold is not chosen on the screen; it has to follow from the accessibility flag
        // read back from the file.
        Assert.Equal(950, again.App.millisecondsToActivate);
        Assert.Equal(1, again.App.glas);
        again.OpenSettings();
        var screen = again.Component<Postavke>();
        Assert.False(screen.crvena!.IsOn);
        Assert.Equal(1, screen.glas!.Value);
    }

    [Fact]
    public void AChangeNeverFlushedIsLostAtTheNextStartAndEverythingElseStays()
    {
        var s = folder.Start().OpenSettings();
        s.Tap("Postavke.plava");
        s.Tap("Home");
        s.OpenSettings();
        // Not flushed: as if the app were killed now.
        s.Tap("Postavke.zelena");

        // plava was flushed by the Home button and stays off. zelena changed in memory only, so
        // the new session reads it as on.
        var again = folder.Start();
        Assert.False(again.App.plava);
        Assert.True(again.App.zelena);
    }

    [Fact]
    public void EveryLabelOfTheScreenIsInTheCurrentLanguage()
    {
        var s = folder.Start().OpenSettings();
        foreach (var (button, language) in new[] { ("Magyar", "hu"), ("Hrvatski", "hr") })
        {
            s.Tap(button);
            var table = SettingsFolder.Table(language);
            // A text without a key has no table entry to compare with, so it is left out.
            var labels = s.Engine.AllObjects().SelectMany(o => o.GetComponents<Text>()).Where(t => t.key is not null).ToList();
            // Assert.All passes on an empty list, so this lower bound makes sure that the labels
            // were really found.
            Assert.True(labels.Count >= 14, $"only {labels.Count} labels");
            Assert.All(labels, t => Assert.Equal(table[t.key!], t.text));
        }
    }

    [Fact]
    public void EveryControlCanBeReachedAndUsedWithoutAPointer()
    {
        var s = folder.Start().OpenSettings();
        var screen = s.Component<Postavke>();
        // Gives the path of the focused object, or an empty string when the state reports no
        // focus.
        string Focus() => s.Send(new JsonObject { ["cmd"] = "state" })["focus"]?.GetValue<string>() ?? "";
        void Key(string key) => s.Send(new JsonObject { ["cmd"] = "key", ["key"] = key });

        // Controls are collected as object paths because focus is reported as a path. A control
        // added to the screen belongs in this list too, or its reachability goes unchecked.
        var controls = new Component?[]
        {
            screen.pocetna, screen.crvena, screen.plava, screen.zelena, screen.zuta, screen.narancasta, screen.ruzicasta,
            screen.tekst, screen.glas, screen.accessibilityMode, s.Component<PolitikaPrivatnosti>().hr, s.Component<PolitikaPrivatnosti>().us,
        }.Select(c => c!.gameObject.Path)
            .Concat(new[] { "Hrvatski", "English", "Français", "Español", "Português", "Magyar", "More settings", "Children" }.Select(n => s.Object(n).Path))
            .Concat(s.Component<VolumeControl>().steps.Select(b => b.gameObject.Path))
            .ToHashSet();
        var visited = new HashSet<string>();
        // One press for each listed control and two to spare. Focus stops that are not in the list
        // use up the spare presses, so adding several of them can make this walk too short.
        for (var i = 0; i < controls.Count + 2; i++)
        {
            Key("next");
            visited.Add(Focus());
        }
        // Assert.Subset takes the larger set first: each listed control must have been visited,
        // and other stops are allowed.
        Assert.Subset(visited, controls);

        // Relies on the focus going round in a circle, since zuta was already passed in the walk
        // above.
        while (Focus() != screen.zuta!.gameObject.Path)
        {
            Key("next");
        }
        Key("activate");
        Assert.False(s.App.zuta);
        Assert.Equal(0, s.Host.Prefs.GetInt("zuta", -1));
    }

    [Fact]
    public void AColourTakenOutLooksFadedAndComesBackLit()
    {
        var s = folder.Start().OpenSettings();
        // Single also demands that exactly one look is bound to the plava toggle.
        var look = s.Engine.LiveComponents().OfType<ColourTileLook>().Single(l => l.toggle == s.Component<Postavke>().plava);
        (string, string?, string, string) Look() => (look.tile!.colour, look.tile.outline, look.swatch!.tint, look.label!.colour);
        // The tuple holds the values from before the tap, so it can still be compared after the
        // look has changed.
        var lit = Look();
        s.Tap("Postavke.plava");
        s.Wait(50);
        var faded = Look();
        Assert.Equal((look.offColour, "#FFFFFF59"), (faded.Item1, faded.Item3));
        // Tile, outline, swatch and name all fade, so a colour that is out never looks half in.
        Assert.NotEqual(lit.Item2, faded.Item2);
        Assert.NotEqual(lit.Item3, faded.Item3);
        Assert.NotEqual(lit.Item4, faded.Item4);
        s.Tap("Postavke.plava");
        s.Wait(50);
        Assert.Equal(lit, Look());
        // Ties the lit look to the palette; the comparison above would also pass if the tile had
        // started in a wrong colour.
        Assert.Equal(s.Engine.Pictures.Palette["plava"].Light, look.tile!.colour);
    }
}
