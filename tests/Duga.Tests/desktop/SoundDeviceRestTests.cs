using System.Diagnostics;
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>The playback device paused between sounds, with a device that records what it was told.</summary>
public class SoundDeviceRestTests
{
    private static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(150);

    private sealed class FakeDevice(bool started = true, bool starts = true, bool stops = true) : ISoundDevice
    {
        private readonly List<string> calls = [];
        private bool started = started;

        public bool IsStarted => started;

        /// <summary>A clip still to be mixed, as a stream slow to start leaves it.</summary>
        public volatile bool StillSounding;

        public bool Sounding => StillSounding;

        public string[] Calls
        {
            get
            {
                lock (calls)
                {
                    return [.. calls];
                }
            }
        }

        public bool Start()
        {
            Record("start");
            started = starts;
            return starts;
        }

        public bool Stop()
        {
            Record("stop");
            started = !stops && started;
            return stops;
        }

        private void Record(string call)
        {
            lock (calls)
            {
                calls.Add(call);
            }
        }
    }

    private static bool Eventually(Func<bool> condition, int ms = 3000)
    {
        var wait = Stopwatch.StartNew();
        while (!condition())
        {
            if (wait.ElapsedMilliseconds > ms)
            {
                return false;
            }
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void ItRestsAfterTheGraceAndWakesForTheNextSound()
    {
        var device = new FakeDevice();
        var problems = new List<string>();
        using var rest = new SoundDeviceRest(device, Grace, problems.Add);
        Assert.True(Eventually(() => !device.IsStarted), "never paused");
        rest.Wake(0.1);
        Assert.True(Eventually(() => device.IsStarted), "not started for a sound");
        Assert.True(Eventually(() => !device.IsStarted), "not paused after the sound");
        Assert.Equal(["stop", "start", "stop"], device.Calls);
        Assert.Empty(problems);
    }

    [Fact]
    public void ItRunsOnWhileAClipPlaysAndForTheGraceAfter()
    {
        var device = new FakeDevice();
        using var rest = new SoundDeviceRest(device, Grace, _ => { });
        var woken = Stopwatch.StartNew();
        rest.Wake(0.4);
        // A second, shorter sound does not cut the first one's time short.
        rest.Wake(0.05);
        Assert.True(Eventually(() => !device.IsStarted), "never paused");
        Assert.InRange(woken.Elapsed.TotalSeconds, 0.4 + Grace.TotalSeconds - 0.02, 5);
        Assert.Equal(["stop"], device.Calls);
    }

    [Fact]
    public void APressHeldKeepsItRunningAndItRestsAGraceAfterTheRelease()
    {
        // A grace far longer than the window's polls, even on a machine so busy that a 4 ms sleep takes 100.
        var grace = TimeSpan.FromMilliseconds(600);
        var device = new FakeDevice();
        using var rest = new SoundDeviceRest(device, grace, _ => { });
        Assert.True(Eventually(() => !device.IsStarted), "never paused");
        // Held for three graces, woken at every poll as the window does while a finger is down.
        var held = Stopwatch.StartNew();
        var released = Stopwatch.StartNew();
        while (held.Elapsed < 3 * grace)
        {
            rest.Wake();
            // The grace runs from the last poll, however long the sleep after it took on a busy machine.
            released.Restart();
            Thread.Sleep(4);
        }
        Assert.True(device.IsStarted, "paused while the press was held");
        Assert.True(Eventually(() => !device.IsStarted), "never paused after the release");
        Assert.InRange(released.Elapsed.TotalSeconds, grace.TotalSeconds - 0.05, grace.TotalSeconds + 1);
        // Started once for the press, paused once after it: never paused in between.
        Assert.Equal(["stop", "start", "stop"], device.Calls);
    }

    [Fact]
    public void AClipNotYetMixedToItsEndKeepsTheDeviceRunningPastItsTime()
    {
        var grace = TimeSpan.FromMilliseconds(200);
        var device = new FakeDevice();
        using var rest = new SoundDeviceRest(device, grace, _ => { });
        Assert.True(Eventually(() => !device.IsStarted), "never paused");
        // A word asked for, whose stream then takes far longer than its length and the grace to play it out.
        device.StillSounding = true;
        rest.Wake(0.1);
        Assert.True(Eventually(() => device.IsStarted), "never started");
        Thread.Sleep(1000);
        Assert.True(device.IsStarted, "paused beneath a clip still to be heard");
        var played = Stopwatch.StartNew();
        device.StillSounding = false;
        Assert.True(Eventually(() => !device.IsStarted), "never paused once the clip was heard");
        Assert.InRange(played.Elapsed.TotalSeconds, 0, grace.TotalSeconds + 1);
        Assert.Equal(["stop", "start", "stop"], device.Calls);
    }

    [Fact]
    public void ADeviceThatCannotStartIsSaidOnceAndLeftAlone()
    {
        var device = new FakeDevice(started: false, starts: false);
        var problems = new List<string>();
        using var rest = new SoundDeviceRest(device, Grace, m =>
        {
            lock (problems)
            {
                problems.Add(m);
            }
        });
        Assert.True(Eventually(() => device.Calls.Length > 0));
        rest.Wake(0.1);
        Thread.Sleep(300);
        Assert.Equal(["start"], device.Calls);
        Assert.Single(problems, p => p.Contains("could not be started", StringComparison.Ordinal));
    }

    [Fact]
    public void ADeviceThatCannotPauseIsSaidOnceAndLeftRunning()
    {
        var device = new FakeDevice(stops: false);
        var problems = new List<string>();
        using var rest = new SoundDeviceRest(device, Grace, m =>
        {
            lock (problems)
            {
                problems.Add(m);
            }
        });
        Assert.True(Eventually(() => device.Calls.Length > 0));
        rest.Wake(0.1);
        Thread.Sleep(400);
        Assert.Equal(["stop"], device.Calls);
        Assert.True(device.IsStarted);
        lock (problems)
        {
            Assert.Single(problems, p => p.Contains("could not be paused", StringComparison.Ordinal));
        }
    }

    /// <summary>The rest's thread of this process, by the name the kernel keeps of it (cut to 15 letters).</summary>
    private static HashSet<string> RestThreads() =>
        [.. Directory.GetDirectories("/proc/self/task").Where(t => Name(t) == "sound device re")];

    /// <summary>A thread's name, or "" for one that ended while the list was read (other tests' threads come and go).</summary>
    private static string Name(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm")).Trim();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException or IOException)
        {
            return "";
        }
    }

    /// <summary>How many times the thread has gone to sleep or been put off the processor, and its processor time in clock ticks.</summary>
    private static (long Switches, long Ticks) Activity(string task)
    {
        var status = File.ReadAllLines(Path.Combine(task, "status"));
        var switches = status.Where(l => l.Contains("ctxt_switches", StringComparison.Ordinal)).Sum(l => long.Parse(l.Split(':')[1].Trim()));
        var stat = File.ReadAllText(Path.Combine(task, "stat"));
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (switches, long.Parse(fields[11]) + long.Parse(fields[12]));
    }

    /// <summary>
    /// While a sound plays and while the device rests, the thread sleeps until the next change: one that woke
    /// every millisecond or never slept would cost the app the rest the device was paused for.
    /// </summary>
    [Fact]
    public void BetweenChangesTheRestsThreadSleeps()
    {
        var before = RestThreads();
        var device = new FakeDevice();
        using var rest = new SoundDeviceRest(device, Grace, _ => { });
        Assert.True(Eventually(() => RestThreads().Except(before).Any()), "the rest's thread was not found");
        var task = Assert.Single(RestThreads().Except(before));
        Assert.True(Eventually(() => !device.IsStarted), "never paused");
        rest.Wake(1.5);
        Assert.True(Eventually(() => device.IsStarted), "not started for a sound");
        foreach (var stretch in new[] { "playing", "resting" })
        {
            if (stretch == "resting")
            {
                Assert.True(Eventually(() => !device.IsStarted), "not paused after the sound");
            }
            var start = Activity(task);
            Thread.Sleep(500);
            var end = Activity(task);
            Assert.True(end.Switches - start.Switches < 25, $"{stretch}: the thread woke {end.Switches - start.Switches} times in 500 ms");
            Assert.True(end.Ticks - start.Ticks < 10, $"{stretch}: the thread ran {end.Ticks - start.Ticks} clock ticks in 500 ms");
        }
    }

    [Fact]
    public void ARestedDeviceIsLeftAtOnce()
    {
        var device = new FakeDevice();
        var rest = new SoundDeviceRest(device, Grace, _ => { });
        Assert.True(Eventually(() => !device.IsStarted), "never paused");
        // Nothing is under way: finishing must not wait for the thread's next wake, which may be never.
        var watch = Stopwatch.StartNew();
        Assert.True(rest.Finish(TimeSpan.FromSeconds(3)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"finishing took {watch.Elapsed.TotalMilliseconds:0} ms");
        rest.Wake(0.1);
        Thread.Sleep(300);
        Assert.Equal(["stop"], device.Calls);
    }

    [Fact]
    public void ALeftDeviceIsNotPausedAnyMore()
    {
        var device = new FakeDevice();
        using var rest = new SoundDeviceRest(device, Grace, _ => { });
        rest.Leave();
        Thread.Sleep(400);
        Assert.True(device.IsStarted);
        Assert.Empty(device.Calls);
    }

    [Fact]
    public void FinishingWaitsForAStartUnderWayAndSaysWhenItDidNot()
    {
        using var release = new ManualResetEventSlim();
        var device = new SlowDevice(release);
        var rest = new SoundDeviceRest(device, Grace, _ => { });
        Assert.True(Eventually(() => device.Starting), "the device was never started");
        // A start that hangs (a sound server that no longer answers): the device must not be closed beneath it.
        Assert.False(rest.Finish(TimeSpan.FromMilliseconds(100)));
        release.Set();
        Assert.True(rest.Finish(TimeSpan.FromSeconds(3)));
        Assert.False(device.Stopped, "the device was stopped after its rest had finished");
    }

    private sealed class SlowDevice(ManualResetEventSlim release) : ISoundDevice
    {
        public volatile bool Starting;
        public volatile bool Stopped;

        public bool IsStarted => false;

        public bool Sounding => false;

        public bool Start()
        {
            Starting = true;
            release.Wait();
            return true;
        }

        public bool Stop()
        {
            Stopped = true;
            return true;
        }
    }
}
