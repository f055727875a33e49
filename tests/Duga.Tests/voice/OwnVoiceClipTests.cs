using Duga.Core;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>The measurement and preparation of a recorded word: loudness, trimming, normalising.</summary>
public sealed class OwnVoiceClipTests
{
    private const int Rate = 48000;

    private static float[] Sine(double hz, double amplitude, double seconds, int rate = Rate) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    private static float[] Silence(double seconds, double noise = 0, int seed = 1)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, (int)(seconds * Rate)).Select(_ => (float)(noise * (random.NextDouble() * 2 - 1))).ToArray();
    }

    [Theory]
    // A full-scale 1 kHz tone reads -3.01 LUFS by definition; -20 dB of it reads 20 LU less.
    [InlineData(1000, 1.0, 48000, -3.01)]
    [InlineData(1000, 0.1, 48000, -23.01)]
    [InlineData(1000, 0.1, 44100, -23.01)]
    // The K-weighting's high shelf lifts 4 kHz by about 3.3 dB (a broadcast loudness meter reads -19.7 for it too).
    [InlineData(4000, 0.1, 48000, -19.7)]
    public void ToneLoudnessFollowsTheWeighting(double hz, double amplitude, int rate, double lufs) =>
        Assert.Equal(lufs, LoudnessMeter.Integrated(Sine(hz, amplitude, 2, rate), rate), 0.3);

    [Fact]
    public void LowRumbleCountsForLittle() =>
        Assert.True(LoudnessMeter.Integrated(Sine(20, 0.5, 2), Rate) < LoudnessMeter.Integrated(Sine(1000, 0.5, 2), Rate) - 10);

    [Fact]
    public void SilenceAroundAWordHardlyLowersItsLoudness()
    {
        // Ungated, four seconds of silence around one of sound would take 7 LU off; the gates leave only the
        // blocks that straddle the word's edges (a broadcast meter reads -24.1 LUFS for this too).
        var word = Sine(1000, 0.1, 1);
        var padded = Silence(2, 0.0005).Concat(word).Concat(Silence(2, 0.0005)).ToArray();
        Assert.Equal(-24.1, LoudnessMeter.Integrated(padded, Rate), 0.3);
        Assert.True(double.IsNegativeInfinity(LoudnessMeter.Integrated(Silence(1), Rate)));
    }

    [Fact]
    public void TheWordMeasureReadsEachShippedClipAsItsManifestDoes()
    {
        // The manifest's loudness was measured by the clip generator (a broadcast loudness meter, the clip played
        // three times in a row) and rounded to 0.1 LU. Measured once through, a short clip reads up to about a
        // loudness unit apart from that, which is how recordings came out quieter than the shipped words.
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "voice");
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")))!.AsArray();
        // Six languages, two voices: the six colours, white and the praise phrases.
        Assert.Equal(6 * 2 * (Colours.Keys.Count + 1 + PraiseChoice.Keys.Count), manifest.Count);
        foreach (var entry in manifest)
        {
            var path = entry!["path"]!.GetValue<string>();
            var word = Takes.ShippedWord(path, out var rate);
            var lufs = LoudnessMeter.OfWord(word, rate);
            Assert.True(Math.Abs(lufs - entry["loudnessLufs"]!.GetValue<double>()) <= 0.15, $"{path} reads {lufs:F2} LUFS");
            Assert.True(Math.Abs(lufs - OwnVoiceClip.TargetLufs) <= 1, $"{path} is at {lufs:F1} LUFS");
        }
    }

    [Theory]
    // A sine's true peak is its amplitude wherever the samples fall. A quarter of the sample rate sampled 45 degrees
    // off its crests has every sample 3 dB below it; near half the sample rate the samples can miss more.
    [InlineData(11025, 44100, 45, 0.5)]
    [InlineData(12000, 48000, 45, 0.9)]
    [InlineData(1000, 48000, 0, 0.8)]
    [InlineData(15000, 48000, 30, 0.7)]
    [InlineData(19000, 44100, 60, 0.5)]
    public void TheTruePeakFindsTheCrestsBetweenTheSamples(double hz, int rate, double phaseDegrees, double amplitude)
    {
        var phase = phaseDegrees * Math.PI / 180;
        var tone = Enumerable.Range(0, rate / 5).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + phase))).ToArray();
        // The edges of a clip cut mid-tone ring; the clips the meter is for start and end faded.
        for (var i = 0; i < rate / 100; i++)
        {
            var g = (float)i / (rate / 100);
            tone[i] *= g;
            tone[^(i + 1)] *= g;
        }
        Assert.Equal(TruePeak.Db(amplitude), TruePeak.Db(TruePeak.Of(tone)), 0.2);
        Assert.True(TruePeak.Of(tone) >= tone.Max(MathF.Abs));
    }

    [Theory]
    // Quiet, loud, and one whose peaks would pass full scale at the target.
    [InlineData(0.01)]
    [InlineData(0.5)]
    [InlineData(0.05)]
    public void AWordIsCutFromItsSilenceAndBroughtToTheTarget(double amplitude)
    {
        var word = Sine(300, amplitude, 0.6);
        var take = Silence(0.8, 0.0003).Concat(word).Concat(Silence(1.2, 0.0003, 2)).ToArray();
        var clip = OwnVoiceClip.Prepare(take, Rate).Clip!;
        var seconds = (double)clip.Length / Rate;
        Assert.InRange(seconds, 0.6, 0.6 + 0.25);
        // The whole word is kept, starting at once after a few milliseconds faded in (an onset cut off is heard,
        // and quiet before it delays the word after a tap), and with a short tail.
        var peak = clip.Max(MathF.Abs);
        var wordFrom = Array.FindIndex(clip, x => MathF.Abs(x) > 0.1f * peak) / (double)Rate;
        var wordTo = Array.FindLastIndex(clip, x => MathF.Abs(x) > 0.1f * peak) / (double)Rate;
        Assert.InRange(wordFrom, 0.002, 0.015);
        Assert.InRange(wordTo - wordFrom, 0.6 - 0.005, 0.6 + 0.005);
        Assert.InRange(seconds - wordTo, 0.05, 0.2);
        Assert.Equal(OwnVoiceClip.TargetLufs, LoudnessMeter.OfWord(clip, Rate), 0.5);
        Assert.True(TruePeak.Db(TruePeak.Of(clip)) <= OwnVoiceClip.CeilingDbtp + 0.001);
        // The fades leave no click at either end.
        Assert.True(MathF.Abs(clip[0]) < 0.01f && MathF.Abs(clip[^1]) < 0.01f);
    }

    /// <summary>A take: the word with a little quiet before and after it.</summary>
    private static float[] Spoken(float[] word) => Silence(0.3, 0.0003).Concat(word).Concat(Silence(0.3, 0.0003, 2)).ToArray();

    [Fact]
    public void SpikyPeaksAreTurnedDownUnderTheCeiling()
    {
        // A spiky word: short loud clicks over a quiet tone, which a plain gain would push far past full scale.
        var word = Sine(200, 0.03, 0.8);
        for (var i = 0; i < word.Length; i += 4800)
        {
            word[i] = 0.9f;
        }
        var clip = OwnVoiceClip.Prepare(Spoken(word), Rate).Clip!;
        Assert.True(TruePeak.Db(TruePeak.Of(clip)) <= OwnVoiceClip.CeilingDbtp + 0.001);
        Assert.Equal(OwnVoiceClip.TargetLufs, LoudnessMeter.OfWord(clip, Rate), 1.0);
    }

    [Fact]
    public void ALoudBurstIsFlattenedNotFoldedBack()
    {
        // A quiet tone with a few loud cycles in it: the gain to the target drives the burst far into the limiter.
        var word = Sine(200, 0.04, 0.8);
        var burst = Sine(1000, 0.9, 0.005);
        burst.CopyTo(word, (int)(0.4 * Rate));
        var clip = OwnVoiceClip.Prepare(Spoken(word), Rate).Clip!;
        // Every half-cycle still rises to one crest and falls: a limiter that turned loud samples down below
        // quieter ones would put a dip in each crest, heard as crackle.
        var segments = 0;
        var start = 0;
        for (var i = 1; i <= clip.Length; i++)
        {
            if (i < clip.Length && MathF.Sign(clip[i]) == MathF.Sign(clip[start]))
            {
                continue;
            }
            var half = clip[start..i].Select(MathF.Abs).ToArray();
            if (half.Max() > 0.5f)
            {
                segments++;
                var crest = Array.IndexOf(half, half.Max());
                Assert.All(Enumerable.Range(1, crest), k => Assert.True(half[k] >= half[k - 1] - 1e-4f, $"a dip before the crest at {k}"));
                Assert.All(Enumerable.Range(crest + 1, half.Length - crest - 1), k => Assert.True(half[k] <= half[k - 1] + 1e-4f, $"a rise after the crest at {k}"));
            }
            start = i;
        }
        Assert.InRange(segments, 9, 10);
    }

    [Fact]
    public void ATakeOfSilenceOrAnOffsetIsNoWord()
    {
        Assert.Equal(TakeOutcome.NothingHeard, OwnVoiceClip.Prepare(Silence(2, 0.001), Rate).Outcome);
        Assert.Equal(TakeOutcome.NothingHeard, OwnVoiceClip.Prepare([], Rate).Outcome);
        // A microphone with a DC offset but nothing said.
        Assert.Equal(TakeOutcome.NothingHeard, OwnVoiceClip.Prepare(Silence(2, 0.001).Select(v => v + 0.3f).ToArray(), Rate).Outcome);
    }

    [Fact]
    public void AClipSurvivesTheWavFile()
    {
        var clip = Sine(440, 0.5, 0.3);
        var (samples, rate) = WavFile.Decode(WavFile.Encode(clip, Rate))!.Value;
        Assert.Equal(Rate, rate);
        Assert.Equal(clip.Length, samples.Length);
        Assert.All(clip.Zip(samples), p => Assert.Equal(p.First, p.Second, 0.0001f));
        Assert.Null(WavFile.Decode("RIFF0000WAVEjunk"u8));
        Assert.Null(WavFile.Decode(WavFile.Encode(clip, Rate).AsSpan(0, 30)));
    }
}
