/*
 * Checks how the mixer adds up the playing clips, with Mix calling Process as the device's thread
 * would. A Track keeps one player's place in a clip, so Play and Stop act on tracks, while Gain
 * applies to the whole output. Each Mix call moves the playing tracks on by its frame count, so
 * the expected samples depend on the calls before it.
 */
using Duga.Desktop;
using SoundFlow.Enums;
using SoundFlow.Structs;

namespace Duga.Tests.Desktop;

/// <summary>The mixer of the playing clips, driven as the device's thread drives it: one buffer after another.</summary>
public class ClipMixerTests
{
    /// <summary>
    /// One channel by default, so that an index into the buffer is also a frame number.
    /// </summary>
    private static ClipMixer Mixer(int channels = 1) =>
        new(null!, new AudioFormat { Format = SampleFormat.F32, Channels = channels, SampleRate = PlaybackDevice.SampleRate });

    /// <summary>
    /// Each sample differs and none is zero, so a value shows its place in the clip and cannot pass
    /// for silence.
    /// </summary>
    private static float[] Ramp(int length, float step = 0.001f) => [.. Enumerable.Range(1, length).Select(i => i * step)];

    private static float[] Mix(ClipMixer mixer, int frames, int channels = 1)
    {
        var buffer = new float[frames * channels];
        mixer.Process(buffer, channels);
        return buffer;
    }

    [Fact]
    public void TwoPlayersOfOneClipPlayIndependentlyAndAddUp()
    {
        var mixer = Mixer();
        var clip = Ramp(300);
        var first = new ClipMixer.Track(clip);
        var second = new ClipMixer.Track(clip);
        mixer.Play(first);
        Mix(mixer, 100);
        mixer.Play(second);
        var both = Mix(mixer, 100);
        // first is 100 frames ahead of second. At i = 0 the sum is 0.101 + 0.001 = 0.102.
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(clip[100 + i] + clip[i], both[i], 5);
        }
        // Stopping one leaves the other where it was.
        mixer.Stop(first);
        // second has played 100 frames by now, so it goes on at clip[100].
        var alone = Mix(mixer, 100);
        Assert.Equal(clip[100], alone[0], 5);
        Assert.True(second.Playing);
        Assert.False(first.Playing);
    }

    [Fact]
    public void AClipEndsAtItsLastSampleAndPlaysFromTheStartAgain()
    {
        var mixer = Mixer();
        var clip = Ramp(150);
        var track = new ClipMixer.Track(clip);
        mixer.Play(track);
        Mix(mixer, 100);
        Assert.True(track.Playing);
        // 50 of the 150 samples are left: they fill indexes 0 to 49, and the rest of the buffer
        // must be silent.
        var tail = Mix(mixer, 100);
        Assert.Equal(clip[149], tail[49], 5);
        Assert.All(tail[50..], s => Assert.Equal(0, s));
        Assert.False(track.Playing);
        Assert.All(Mix(mixer, 100), s => Assert.Equal(0, s));

        mixer.Play(track);
        Mix(mixer, 100);
        // Played again while playing: from the beginning, not a second copy on top.
        mixer.Play(track);
        // Carrying on would give 0.101 and a second copy on top 0.102; only a restart gives 0.001.
        Assert.Equal(clip[0], Mix(mixer, 1)[0], 5);
    }

    [Theory]
    // master volume, as the settings give it, and the gain applied
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void TheMasterVolumeReachesTheNextBufferOfWhatIsPlaying(float volume, float gain)
    {
        var mixer = Mixer();
        var track = new ClipMixer.Track([.. Enumerable.Repeat(0.5f, 1000)]);
        mixer.Play(track);
        Assert.Equal(0.5f, Mix(mixer, 10)[^1], 5);
        // Set while the track plays. The gain is held between 0 and 1, so 1.5 leaves the sample at
        // 0.5 instead of raising it to 0.75.
        mixer.Gain = volume;
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0.5f * gain, s, 5));
    }

    [Fact]
    public void EveryChannelGetsTheSameSample()
    {
        var mixer = Mixer(channels: 2);
        var clip = Ramp(20);
        mixer.Play(new ClipMixer.Track(clip));
        var buffer = Mix(mixer, 10, channels: 2);
        // Centred: both sides alike, at the mixer's equal-power share of the clip.
        var share = buffer[0] / clip[0];
        // The lower bound sits just under the equal-power factor of about 0.707. The loop then
        // holds each frame to the share measured on the first.
        Assert.InRange(share, 0.7f, 1f);
        for (var f = 0; f < 10; f++)
        {
            Assert.Equal(buffer[2 * f], buffer[2 * f + 1], 6);
            Assert.Equal(clip[f] * share, buffer[2 * f], 5);
        }
    }

    [Fact]
    public void StoppingEverythingSilencesTheNextBufferAndTheDeviceIsSeenAsking()
    {
        var mixer = Mixer();
        // long.MinValue means that no buffer has been mixed yet; the first Process call replaces
        // it.
        Assert.Equal(long.MinValue, mixer.LastMixed);
        var tracks = new[] { new ClipMixer.Track(Ramp(500)), new ClipMixer.Track(Ramp(500)) };
        foreach (var t in tracks)
        {
            mixer.Play(t);
        }
        Mix(mixer, 10);
        Assert.NotEqual(long.MinValue, mixer.LastMixed);
        mixer.StopAll();
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0, s));
        Assert.All(tracks, t => Assert.False(t.Playing));
    }
}
