using Duga.Core;
using Duga.Desktop;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Desktop;

/// <summary>
/// The app and its first screen are built while the sound device is still opening: what they ask of it meanwhile
/// (the parent's volume, the clips to make ready) reaches the device once it is open, and a clip played before
/// then plays on it.
/// </summary>
public class LateAudioTests
{
    private static (Session Session, LateAudio Late, Func<RecordingAudio?> Opened) Start(int volumeStep)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("isFirstTime", 0);
        prefs.SetInt(SoundVolume.Key, volumeStep);
        RecordingAudio? device = null;
        LateAudio? late = null;
        var session = new Session(new HeadlessOptions
        {
            Prefs = prefs,
            Audio = clock => late = new LateAudio(() => device = new RecordingAudio(clock)),
        });
        return (session, late!, () => device);
    }

    [Theory]
    [InlineData(0, "volume 0.0000")]
    [InlineData(2, "volume 0.2512")]
    [InlineData(4, "volume 1.0000")]
    public void TheParentsVolumeSetBeforeTheDeviceOpenedIsTheDevicesFirstWord(int step, string expected)
    {
        var (session, late, opened) = Start(step);
        Assert.Null(opened());
        Assert.Equal(SoundVolume.Gain(step), late.Volume);

        var device = new RecordingAudio(new SystemClock());
        Assert.Same(device, late.Attach(device));

        Assert.Equal(expected, device.Calls[0]);
        Assert.Equal(SoundVolume.Gain(step), device.Volume);
        // From now on the device hears every change at once.
        SoundVolume.Set(session.Engine, 1);
        Assert.Equal("volume 0.1259", device.Calls[^1]);
    }

    [Fact]
    public void ClipsAskedForMeanwhileAreMadeReadyOnTheDeviceInTheirOrder()
    {
        var asked = new LateAudio(() => throw new InvalidOperationException("nothing opens a clip here"));
        asked.Prepare("/c/voice/HR/zenski/crvena.ogg");
        asked.Prepare("/c/sounds/tap.ogg");
        var device = new RecordingAudio(new SystemClock());
        asked.Attach(device);
        asked.Prepare("/c/sounds/door.ogg");

        Assert.Equal(["volume 1.0000", "prepare crvena.ogg", "prepare tap.ogg", "prepare door.ogg"], device.Calls);
        // A second device (there is none) would not take the first one's place.
        Assert.Same(device, asked.Attach(new RecordingAudio(new SystemClock())));
    }

    [Fact]
    public void AClipPlayedBeforeTheDeviceIsAttachedWaitsForItAndPlaysOnIt()
    {
        var (session, late, opened) = Start(3);
        session.Tap("Prepoznavanje boja");
        session.Tap("crvena Button");

        var device = opened();
        Assert.NotNull(device);
        Assert.Same(device, late.Device);
        Assert.Equal("volume 0.5012", device.Calls[0]);
        // The screen asked for its voice before the device was there: it was made ready before it was opened.
        var prepared = device.Calls.IndexOf("prepare crvena.ogg");
        Assert.InRange(prepared, 1, device.Calls.IndexOf("open crvena.ogg") - 1);
    }
}
