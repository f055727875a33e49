using Duga.Core;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>The parent's volume on the settings screen: applied at once, stored under its own key, restored.</summary>
public sealed class VolumeTests : IDisposable
{
    private readonly SettingsFolder folder = new("{\"isFirstTime\": 0, \"crvena\": 0, \"glas\": 1}");

    public void Dispose() => folder.Dispose();

    private static bool Marked(Session s, string button) => s.Object("Canvas/Options/Volume/" + button).GetComponent<Panel>()!.colour == Palette.Chosen;

    [Fact]
    public void AFileWithoutTheKeyPlaysAtFullVolumeAndShowsItMarked()
    {
        var s = folder.Start();
        Assert.Equal(1f, s.Engine.Audio.Volume);
        s.OpenSettings();
        Assert.True(Marked(s, "Volume 4"));
        Assert.False(Marked(s, "Volume off"));
    }

    [Fact]
    public void AStepIsAppliedAtOnceStoredAndRestoredAndTheOtherKeysStay()
    {
        var s = folder.Start();
        s.OpenSettings();
        var gains = new List<float>();
        foreach (var button in new[] { "Volume off", "Volume 1", "Volume 2", "Volume 3", "Volume 4", "Volume 2" })
        {
            s.Tap(button);
            // At once: the tap's own frame sets the output, before any other screen or restart.
            gains.Add(s.Engine.Audio.Volume);
            Assert.True(Marked(s, button));
        }
        Assert.Equal(0f, gains[0]);
        Assert.Equal(1f, gains[4]);
        // Even to the ear: every step the same number of decibels above the one before, from full down to step 1.
        var db = gains.Take(5).Skip(1).Select(g => 20 * Math.Log10(g)).ToArray();
        Assert.All(db.Zip(db.Skip(1), (lower, higher) => higher - lower), d => Assert.Equal(SoundVolume.StepDb, d, 0.01));
        Assert.Equal(-18, db[0], 0.01);
        s.Tap("Home");

        var disk = folder.OnDisk();
        Assert.Equal(2, disk[SoundVolume.Key]);
        Assert.Equal((0, 1, 0), (disk["crvena"], disk["glas"], disk["isFirstTime"]));

        var again = folder.Start();
        Assert.Equal(gains[2], again.Engine.Audio.Volume);
        again.OpenSettings();
        Assert.True(Marked(again, "Volume 2"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void AStoredValueOutOfRangeCountsAsFull(int stored)
    {
        File.WriteAllText(folder.PrefsFile, $"{{\"isFirstTime\": 0, \"volume\": {stored}}}");
        Assert.Equal(1f, folder.Start().Engine.Audio.Volume);
    }
}
