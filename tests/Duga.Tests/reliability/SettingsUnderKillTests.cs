/*
 * Kills a real writer process again and again and checks the settings file it leaves. Each worker
 * has its own directory and repeats one round: KillWhileWriting starts the writer, collects the
 * numbers it prints and kills it, then a new PreferenceStore opens the file and its values are
 * compared with the last number known to be flushed. Rounds of one worker build on each other,
 * since the value found becomes the starting point for the next.
 */
using System.Diagnostics;
using Duga.Platform;

namespace Duga.Tests.Reliability;

/// <summary>A process that changes and flushes settings is killed at random moments: the file it leaves always
/// reads, and holds either the last flushed values or the ones being flushed when it died.</summary>
public sealed class SettingsUnderKillTests : IDisposable
{
    private const int Kills = 1000;
    private const int Workers = 10;
    private readonly string root = Directory.CreateTempSubdirectory("duga-kill-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AKillAtAnyMomentLeavesTheOldOrTheNewFile()
    {
        var failures = new List<string>();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            var dir = Path.Combine(root, "w" + worker);
            Directory.CreateDirectory(dir);
            var random = new Random(worker);
            // Matches the default given to GetInt below, so a directory without a file reads as
            // -1.
            var before = -1;
            for (var k = 0; k < Kills / Workers; k++)
            {
                var last = KillWhileWriting(dir, random.Next(0, 25), out var printed);
                var store = new PreferenceStore(dir);
                // The keys are expected to share one number per flush, so a file mixing flushes 7
                // and 8 gives two distinct values, and a key lost from it adds -1.
                var values = new[] { "crvena", "plava", "zelena", "zuta", "glas", "tekst" }.Select(key => store.GetInt(key, -1)).Distinct().ToArray();
                // After a printed 41 the file may hold 41, or 42 if the kill came before that
                // number was reported. With nothing printed, the previous round's value takes its
                // place.
                var floor = printed ? last : before;
                string? problem = store.SetAsidePath is not null ? "the file did not read"
                    : values.Length != 1 ? $"keys from different flushes: {string.Join(",", values)}"
                    : values[0] != floor && values[0] != floor + 1 ? $"holds {values[0]}, expected {floor} or {floor + 1}"
                    : null;
                if (problem is not null)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {worker}, kill {k}: {problem}");
                    }
                    // The next round would start from a file already known to be wrong.
                    return;
                }
                before = values[0];
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Starts the writer, lets it write for a moment after its first flush, kills it; the last value it reported.</summary>
    private static int KillWhileWriting(string dir, int delayMs, out bool printed)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Duga.PreferenceWriter.dll"));
        start.ArgumentList.Add(dir);
        using var p = Process.Start(start)!;
        var last = -1;
        printed = false;
        var lines = new List<int>();
        // Reading on another task keeps the pipe from filling up and stalling the writer, and lets
        // the wait below time out.
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                lock (lines)
                {
                    lines.Add(int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        });
        // Waits for the first number so that the runtime's start-up does not use up the random
        // delay. After ten seconds the kill goes ahead anyway, and `printed` may stay false.
        var deadline = Stopwatch.StartNew();
        while (deadline.ElapsedMilliseconds < 10_000)
        {
            lock (lines)
            {
                if (lines.Count > 0)
                {
                    break;
                }
            }
            Thread.Sleep(1);
        }
        Thread.Sleep(delayMs);
        p.Kill();
        p.WaitForExit();
        // Numbers printed just before the kill may still be in the pipe; without this wait `last`
        // could be too old and a good file would be reported.
        reader.Wait(5000);
        lock (lines)
        {
            if (lines.Count > 0)
            {
                printed = true;
                last = lines[^1];
            }
        }
        return last;
    }
}
