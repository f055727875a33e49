using System.Collections.Concurrent;
using Duga.Automation;

namespace Duga.Desktop;

/// <summary>
/// Reads automation commands from standard input on a thread of its own and runs them on the frame loop, one
/// step per frame, answering on standard output.
/// </summary>
public sealed class CommandPump(AutomationSession session)
{
    private readonly ConcurrentQueue<string> commands = new();
    private readonly SemaphoreSlim commandArrived = new(0);
    private IEnumerator<bool>? running;
    private volatile bool stdinClosed;

    public bool QuitAsked => session.QuitAsked;

    /// <summary>A command is running or waiting.</summary>
    public bool Busy => running is not null || !commands.IsEmpty;

    /// <summary>A command is waiting to run.</summary>
    public bool HasCommand => !commands.IsEmpty;

    /// <summary>Standard input is closed and every command has been answered.</summary>
    public bool Finished => stdinClosed && !Busy;

    public void Start() => new Thread(ReadCommands) { IsBackground = true, Name = "automation input" }.Start();

    /// <summary>Runs one step of the current command, taking the next one when none runs.</summary>
    public void Step()
    {
        if (running is null && commands.TryDequeue(out var line))
        {
            running = session.Run(line, Answer).GetEnumerator();
        }
        if (running is not null && !running.MoveNext())
        {
            running.Dispose();
            running = null;
        }
    }

    /// <summary>Sleeps until a command arrives or the time is up.</summary>
    public void WaitForCommand(int milliseconds) => commandArrived.Wait(milliseconds);

    private static void Answer(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private void ReadCommands()
    {
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            if (line.Trim().Length > 0)
            {
                commands.Enqueue(line);
                commandArrived.Release();
            }
        }
        stdinClosed = true;
        commandArrived.Release();
    }
}
