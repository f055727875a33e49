using Duga.Desktop;
using Duga.Platform;

namespace Duga.Tests.Desktop;

/// <summary>Sound files to the device's samples: the shipped Ogg clips, the family's recordings, damaged files.</summary>
public sealed class ClipDecoderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-decoder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("voice/HR/zenski/crvena.ogg")]
    [InlineData("sounds/door.ogg")]
    public void AShippedClipIsAsLongAsItsFileSaysAndNotSilent(string clip)
    {
        var path = Path.Combine(ContentPaths.Default().Root, clip);
        var samples = ClipDecoder.Decode(path, PlaybackDevice.SampleRate)!;
        // Less its silent start: a few milliseconds.
        Assert.InRange((double)samples.Length / PlaybackDevice.SampleRate, ClipDurations.Of(path)!.Value - 0.012, ClipDurations.Of(path)!.Value + 0.005);
        Assert.InRange(samples.Max(Math.Abs), 0.05f, 1.0f);
    }

    [Fact]
    public void ARecordingAtAnotherRateKeepsItsLengthInTime()
    {
        // A second of a 440 Hz tone recorded at 48 kHz, as the microphone records.
        var tone = Enumerable.Range(0, 48000).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000)).ToArray();
        var path = Path.Combine(dir, "crvena.wav");
        File.WriteAllBytes(path, WavFile.Encode(tone, 48000));
        var samples = ClipDecoder.Decode(path, 44100)!;
        Assert.InRange(samples.Length, 44099, 44101);
        // Still the same tone: as many rising zero crossings in the second.
        var crossings = Enumerable.Range(1, samples.Length - 1).Count(i => samples[i - 1] < 0 && samples[i] >= 0);
        Assert.InRange(crossings, 439, 441);
        Assert.InRange(samples.Max(), 0.48f, 0.5f);
    }

    [Theory]
    // rates, input, expected output
    [InlineData(44100, 44100, new[] { 0.1f, 0.2f }, new[] { 0.1f, 0.2f })]
    [InlineData(22050, 44100, new[] { 0f, 1f }, new[] { 0f, 0.5f, 1f, 1f })]
    [InlineData(44100, 22050, new[] { 0f, 0.5f, 1f, 0.5f }, new[] { 0f, 1f })]
    [InlineData(48000, 44100, new float[0], new float[0])]
    public void ResamplingInterpolatesBetweenNeighbours(int from, int to, float[] input, float[] expected)
    {
        var output = ClipDecoder.Resample(input, from, to);
        Assert.Equal(expected.Length, output.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], output[i], 4);
        }
    }

    [Theory]
    // leading samples, then the rest; how many of the leading ones are left out
    [InlineData(new[] { 0f, 0f, 0f }, 3)] // digital silence
    [InlineData(new[] { 0.0003f, -0.0009f, 0.0002f }, 3)] // hiss below -60 dBFS
    [InlineData(new[] { 0f, 0.0032f, 0f }, 1)] // -50 dBFS is kept: a fade-in begins there
    [InlineData(new[] { -0.002f, 0f }, 0)] // a negative sample counts by its size
    [InlineData(new float[0], 0)]
    public void WhatPlaysBeforeTheFirstAudibleSampleIsLeftOut(float[] lead, int skipped)
    {
        float[] word = [0.3f, -0.5f, 0.2f];
        var samples = ClipDecoder.SkipSilentStart([.. lead, .. word]);
        Assert.Equal([.. lead.Skip(skipped), .. word], samples);
    }

    [Fact]
    public void ASilentClipKeepsItsLengthAndARecordingLosesItsSilentStart()
    {
        Assert.Equal(4, ClipDecoder.SkipSilentStart(new float[4]).Length);
        // 30 ms of silence, then a 440 Hz tone for 100 ms, recorded at the device's rate.
        var rate = PlaybackDevice.SampleRate;
        var clip = new float[rate * 30 / 1000].Concat(Enumerable.Range(0, rate / 10).Select(i => 0.5f * MathF.Cos(2 * MathF.PI * 440 * i / rate))).ToArray();
        var path = Path.Combine(dir, "plava.wav");
        File.WriteAllBytes(path, WavFile.Encode(clip, rate));
        var samples = ClipDecoder.Decode(path, rate)!;
        Assert.Equal(rate / 10, samples.Length);
        Assert.InRange(samples[0], 0.49f, 0.5f);
    }

    [Theory]
    [InlineData("noise.ogg", "this is not a sound file at all, only some words")]
    [InlineData("noise.wav", "RIFF....WAVEfmt and nothing more")]
    [InlineData("empty.ogg", "")]
    public void AFileThatIsNoSoundGivesNothingRatherThanACrash(string name, string content)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, content);
        Assert.Null(ClipDecoder.Decode(path, 44100));
        Assert.Null(ClipDecoder.Decode(Path.Combine(dir, "missing.ogg"), 44100));
    }
}
