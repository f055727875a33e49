using Duga.Desktop;
using Duga.Platform;
using Duga.Testing;

namespace Duga.Tests.Desktop;

/// <summary>A device voice of a 2 s clip, judged by the device and by the clip's length.</summary>
public class PlaybackWatchTests
{
    [Theory]
    // seconds since Play, what the device says, whether it has mixed lately, whether it is known lost, playing, stalled
    [InlineData(0.5, true, true, false, true, false)]
    [InlineData(0.5, false, true, false, false, false)] // stopped early by the device (or by Stop)
    [InlineData(2.5, true, false, false, true, false)] // a device a little behind is still believed
    [InlineData(3.2, true, false, false, false, true)] // well past the end, still "playing" and silent: the device has stopped mixing
    [InlineData(3.2, true, true, false, true, false)] // still opening or starting: a clip that waits for it does not make it lost
    [InlineData(3.2, false, false, false, false, false)]
    [InlineData(1.9, false, false, true, true, false)] // a lost device: the clip's length decides
    [InlineData(2.1, false, false, true, false, false)]
    [InlineData(2.1, true, false, true, false, false)]
    public void TheClipsLengthDecidesOnceTheDeviceStopsMixing(double after, bool deviceSays, bool mixing, bool lost, bool playing, bool stalled)
    {
        var clock = new ManualClock();
        var watch = new PlaybackWatch(clock, 2.0);
        watch.Started();
        clock.Advance(after);
        Assert.Equal(playing, watch.IsPlaying(deviceSays, lost, mixing, out var found));
        Assert.Equal(stalled, found);
    }

    [Fact]
    public void AStoppedVoiceNeitherPlaysOnALostDeviceNorMakesTheDeviceLookStuck()
    {
        var clock = new ManualClock();
        var watch = new PlaybackWatch(clock, 2.0);
        watch.Started();
        clock.Advance(0.5);
        watch.Stopped();
        Assert.False(watch.IsPlaying(false, true, false, out _));
        clock.Advance(10);
        watch.IsPlaying(true, false, false, out var stalled);
        Assert.False(stalled);
    }
}
