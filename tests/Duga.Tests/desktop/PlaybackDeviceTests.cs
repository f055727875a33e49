using System.Diagnostics;
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>When the playback device counts as having stopped asking for sound, from when it was told to start and last mixed.</summary>
public class PlaybackDeviceTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    [Theory]
    // seconds ago it was told to start (null: never), seconds ago it last mixed (null: never), a start failed, silent
    [InlineData(null, null, false, false)] // not yet told to start: nothing to judge
    [InlineData(0.5, null, false, false)] // opening: no sound asked for yet
    [InlineData(2.5, null, false, false)] // a slow start (a busy sound server) is still opening
    [InlineData(3.5, null, false, true)] // told to start long ago and never asked for anything
    [InlineData(10.0, 0.2, false, false)] // mixing
    [InlineData(10.0, 1.5, false, true)] // was mixing, then nothing for longer than the quiet time
    [InlineData(0.5, 60.0, false, false)] // woken from its rest a moment ago: starting again
    [InlineData(3.5, 60.0, false, true)] // woken from its rest and never asked for sound since
    [InlineData(1.5, 1.49, false, false)] // started, asked for one buffer, then waited on the sound server
    [InlineData(4.0, 1.5, false, true)] // started long ago, then nothing for longer than the quiet time
    [InlineData(0.1, null, true, true)] // could not start at all
    public void ADeviceStillOpeningOrStartingIsNotSilent(double? askedAgo, double? mixedAgo, bool startFailed, bool silent)
    {
        var now = Stopwatch.Frequency * 1000L;
        long Ago(double? seconds) => seconds is { } s ? now - (long)(s * Stopwatch.Frequency) : long.MinValue;
        Assert.Equal(silent, PlaybackDevice.Judge(now, Ago(askedAgo), Ago(mixedAgo), startFailed, Quiet));
    }
}
