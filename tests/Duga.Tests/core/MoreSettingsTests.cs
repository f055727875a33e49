using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>The second settings page, used as an adult would: reached from the settings, changed by taps.</summary>
public sealed class MoreSettingsTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Session Open(string prefs = "{\"isFirstTime\": 0}")
    {
        File.WriteAllText(folder.PrefsFile, prefs);
        var s = folder.Start().OpenSettings();
        s.Tap("More settings");
        Assert.Equal(SceneNames.MoreSettings, s.Scene);
        return s;
    }

    [Theory]
    [InlineData("Dwell 1200", OptionKeys.DwellMs, 1200)]
    [InlineData("Dwell 0", OptionKeys.DwellMs, 0)]
    [InlineData("Session 20", OptionKeys.SessionMinutes, 20)]
    [InlineData("Scan step 3000", OptionKeys.ScanMs, 3000)]
    [InlineData("Scan pause 1000", OptionKeys.ScanPauseMs, 1000)]
    public void APillWritesItsValueAtOnceAndIsTheOnlyOneMarked(string pill, string key, int value)
    {
        var s = Open();
        var onDisk = File.ReadAllBytes(folder.PrefsFile);

        s.Tap(pill);

        Assert.Equal(value, s.Host.Prefs.GetInt(key, -1));
        var choice = s.Engine.LiveComponents().OfType<PreferenceChoice>().Single(c => c.key == key);
        Assert.Equal([value], choice.options.Where(o => o.Face.colour == Duga.Platform.Palette.Chosen).Select(o => o.Value));
        Assert.Equal(onDisk, File.ReadAllBytes(folder.PrefsFile));
    }

    [Fact]
    public void TheStoredValuesShowOnOpeningAndLeavingFlushesTheChanges()
    {
        var s = Open("{\"isFirstTime\": 0, \"scanMs\": 2000, \"colourCues\": 1}");
        var step = s.Engine.LiveComponents().OfType<PreferenceChoice>().Single(c => c.key == OptionKeys.ScanMs);
        Assert.Equal(2000, step.options.Single(o => o.Face.colour == Duga.Platform.Palette.Chosen).Value);
        Assert.True(s.Engine.LiveComponents().OfType<PreferenceSwitch>().Single(c => c.key == OptionKeys.ColourCues).toggle!.IsOn);
        // A value no pill has marks none, and stays as it was.
        var pause = s.Engine.LiveComponents().OfType<PreferenceChoice>().Single(c => c.key == OptionKeys.ScanPauseMs);
        Assert.Single(pause.options, o => o.Face.colour == Duga.Platform.Palette.Chosen);

        s.Tap("Scanning");
        s.Tap("Back");

        Assert.Equal(SceneNames.Settings, s.Scene);
        var saved = JsonNode.Parse(File.ReadAllText(folder.PrefsFile))!;
        Assert.Equal(1, (int)saved[OptionKeys.Scanning]!);
        Assert.Equal(2000, (int)saved[OptionKeys.ScanMs]!);
    }

    [Fact]
    public void AnOddStoredValueMarksNoPillAndIsKept()
    {
        var s = Open("{\"isFirstTime\": 0, \"dwellMs\": 900}");
        var dwell = s.Engine.LiveComponents().OfType<PreferenceChoice>().Single(c => c.key == OptionKeys.DwellMs);
        Assert.DoesNotContain(dwell.options, o => o.Face.colour == Duga.Platform.Palette.Chosen);
        Assert.Equal(900, s.Host.Prefs.GetInt(OptionKeys.DwellMs, -1));
    }
}
