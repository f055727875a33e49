using System.Diagnostics;

namespace Duga.Harness;

/// <summary>
/// How the tests and the bench start the app (or another program they send signals to): through
/// <c>env --default-signal</c>, so SIGINT, SIGHUP and SIGTERM reach it with their default course. A signal the parent
/// ignores stays ignored in every child (a script's background job, a CI runner, <c>trap "" INT</c>), and the runtime
/// then leaves it ignored rather than listen for it, so a test that sends the signal would see nothing happen. The app
/// itself keeps an ignored signal ignored, as a program started in the background or under nohup should.
/// </summary>
public static class AppProcess
{
    /// <summary>A start of the program with the default course for the quit signals; its own arguments still to add.</summary>
    public static ProcessStartInfo Command(string program)
    {
        var start = new ProcessStartInfo("env") { UseShellExecute = false };
        start.ArgumentList.Add("--default-signal=INT,HUP,TERM");
        start.ArgumentList.Add(program);
        return start;
    }
}
