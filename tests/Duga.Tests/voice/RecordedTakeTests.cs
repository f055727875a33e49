using Duga.Voice;
using Xunit.Abstractions;

namespace Duga.Tests.Voice;

/// <summary>
/// Takes as a family records them, a word somewhere in up to three seconds of a room's noise, made into clips that
/// match the shipped ones: the word at once (within 15 ms), the true peak at most -1 dBTP, the loudness the shipped
/// clips have on their own measure; and a word the take's end cut off told apart from a take with no word.
/// </summary>
public sealed class RecordedTakeTests(ITestOutputHelper output)
{
    private const int Rate = Takes.Rate;

    public static TheoryData<string, double, double, double, double?> Synthetic => new()
    {
        // name, word starts at (s), its vowel's peak (dBFS), room noise (dBFS RMS), a plosive burst above the vowel (dB)
        { "early, over a quiet room", 0.04, -6, -70, null },
        { "early, over a room's noise", 0.04, -6, -50, null },
        { "in the middle, over a quiet room", 1.1, -6, -70, null },
        { "in the middle, over a room's noise", 1.1, -6, -50, null },
        { "in the middle, over a noisy room", 1.1, -6, -40, null },
        { "late, over a room's noise", 2.1, -6, -50, null },
        { "quiet, over a quiet room", 1.0, -30, -70, null },
        { "quiet, over a room's noise", 1.0, -24, -50, null },
        { "quiet, over a noisy room", 1.0, -18, -40, null },
        { "a burst that the gain would take past full scale", 1.0, -12, -50, 10 },
        { "loud, with a burst over a noisy room", 0.5, -3, -40, 6 },
        { "quiet, with a burst over a room's noise", 1.5, -26, -50, 8 },
    };

    [Theory]
    [MemberData(nameof(Synthetic))]
    public void ASyntheticWordIsCutCloseAndLevelledLikeTheShippedClips(string name, double at, double peakDb, double noiseDb, double? burstDb)
    {
        var word = Takes.Word(0.7, peakDb, burstDb: burstDb);
        var take = Takes.Take(word, at, 3, noiseDb);
        var start = (int)(at * Rate);
        Check(name, take, Rate, start + Takes.RisesTo(word, noiseDb), start + Takes.LastSound(word, 30));
    }

    public static TheoryData<string, double, double> Shipped => new()
    {
        // a shipped clip spoken into the microphone: clip, its peak (dBFS), room noise (dBFS RMS)
        { "EN/zenski/zelena.ogg", -8, -50 },
        { "EN/muski/plava.ogg", -4, -50 },
        { "HR/zenski/crvena.ogg", -12, -50 },
        { "HR/muski/zuta.ogg", -10, -50 },
        { "FR/muski/ruzicasta.ogg", -8, -70 },
        { "HU/zenski/narancasta.ogg", -16, -50 },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void AShippedWordRecordedOverARoomComesOutLikeTheShippedClip(string path, double peakDb, double noiseDb)
    {
        var clip = Takes.ShippedWord(path, out var rate);
        var gain = Takes.Linear(peakDb) / clip.Max(MathF.Abs);
        var word = clip.Select(v => v * (float)gain).ToArray();
        var take = Takes.Take(word, 0.9, 3, noiseDb, rate: rate);
        var start = (int)(0.9 * rate);
        Check(path, take, rate, start + Takes.RisesTo(word, noiseDb, rate), start + Takes.LastSound(word, 30));
    }

    public static TheoryData<string, TakeOutcome> Outcomes => new()
    {
        { "a word running past the take's end, over a room's noise", TakeOutcome.CutOff },
        { "a word running past the take's end, over a quiet room", TakeOutcome.CutOff },
        { "a long word cut off at three seconds", TakeOutcome.CutOff },
        { "a word ending just before the take does", TakeOutcome.Word },
        { "a word, then the click of the tap that ends the take", TakeOutcome.Word },
        { "the click of the tap that starts the take, then a word", TakeOutcome.Word },
        { "only the clicks of the taps", TakeOutcome.NothingHeard },
        { "only a room's noise", TakeOutcome.NothingHeard },
        { "only a noisy room", TakeOutcome.NothingHeard },
        { "digital silence", TakeOutcome.NothingHeard },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void AWordCutOffByTheTakesEndIsToldApartFromNoWord(string name, TakeOutcome outcome)
    {
        var word = Takes.Word(0.7, -6);
        var take = name switch
        {
            "a word running past the take's end, over a room's noise" => Takes.Take(word, 2.5, 3, -50),
            "a word running past the take's end, over a quiet room" => Takes.Take(word, 2.6, 3, -70),
            "a long word cut off at three seconds" => Takes.Take(Takes.Word(2.7, -10), 0.4, 3, -50),
            "a word ending just before the take does" => Takes.Take(word, 2.25, 3, -50),
            "a word, then the click of the tap that ends the take" => WithClick(Takes.Take(word, 1.5, 2.6, -50), 2.595),
            "the click of the tap that starts the take, then a word" => WithClick(Takes.Take(word, 1.2, 3, -50), 0.02),
            "only the clicks of the taps" => WithClick(WithClick(Takes.RoomNoise(2, -50, 3), 0.02), 1.99),
            "only a room's noise" => Takes.RoomNoise(3, -50, 1),
            "only a noisy room" => Takes.RoomNoise(3, -40, 2),
            _ => new float[3 * Rate],
        };
        var prepared = OwnVoiceClip.Prepare(take, Rate);
        Assert.Equal(outcome, prepared.Outcome);
        Assert.Equal(outcome == TakeOutcome.Word, prepared.Clip is not null);
        if (prepared.Clip is { } clip)
        {
            // A click is not kept with the word, before or after it: the clip is the word's length.
            Assert.InRange(clip.Length / (double)Rate, 0.7, 0.7 + 0.15);
        }
    }

    public static TheoryData<string, bool, TakeOutcome> TimeLimit => new()
    {
        { "two words, the take's time running out in the pause after the second", true, TakeOutcome.CutOff },
        { "the same two words, the adult ending the take", false, TakeOutcome.Word },
        { "one word, long before the take's time runs out", true, TakeOutcome.Word },
    };

    [Theory]
    [MemberData(nameof(TimeLimit))]
    public void ATakeWhoseTimeRanOutWhileSomeoneStillSpokeWasCutOff(string name, bool ranOutOfTime, TakeOutcome outcome)
    {
        var take = Takes.Take(Takes.Word(0.7, -6), name.StartsWith("one", StringComparison.Ordinal) ? 1.0 : 1.5, 3, -50);
        if (!name.StartsWith("one", StringComparison.Ordinal))
        {
            // The second word ends 50 ms before the take: the last moments are a pause, not the word.
            var second = Takes.Word(0.7, -6, pitch: 180);
            var at = (int)(2.25 * Rate);
            for (var i = 0; i < second.Length; i++)
            {
                take[at + i] += second[i];
            }
        }
        Assert.Equal(outcome, OwnVoiceClip.Prepare(take, Rate, ranOutOfTime).Outcome);
    }

    /// <summary>A 2 ms click, as loud as the word, <paramref name="at"/> seconds into the take.</summary>
    private static float[] WithClick(float[] take, double at)
    {
        var from = (int)(at * Rate);
        for (var i = 0; i < (int)(0.002 * Rate); i++)
        {
            take[from + i] += 0.4f * (i % 2 == 0 ? 1 : -1);
        }
        return take;
    }

    /// <summary>
    /// The word's first sound is where it becomes as loud as the room's noise: anything quieter is lost in the
    /// noise, and starting the clip earlier would only let the noise in first.
    /// </summary>
    private void Check(string name, float[] take, int rate, int firstSound, int lastSound)
    {
        var prepared = OwnVoiceClip.Prepare(take, rate);
        Assert.Equal(TakeOutcome.Word, prepared.Outcome);
        var clip = prepared.Clip!;
        var from = Takes.PlaceInTake(clip, take, rate);
        var leadMs = (firstSound - from) * 1000.0 / rate;
        var tp = TruePeak.Db(TruePeak.Of(clip));
        var lufs = LoudnessMeter.OfWord(clip, rate);
        var keptTo = from + clip.Length;
        output.WriteLine($"{name}: lead {leadMs:F1} ms, true peak {tp:F2} dBTP, {lufs:F2} LUFS, clip {clip.Length * 1000.0 / rate:F0} ms, kept to {(keptTo - lastSound) * 1000.0 / rate:F0} ms past the word");
        Assert.InRange(leadMs, 0, 15);
        Assert.True(tp <= OwnVoiceClip.CeilingDbtp + 0.001, $"{name}: true peak {tp:F2} dBTP");
        Assert.InRange(lufs, OwnVoiceClip.TargetLufs - 0.5, OwnVoiceClip.TargetLufs + 0.5);
        Assert.True(keptTo >= lastSound, $"{name}: the word's end is cut");
    }
}
