using Duga.Platform;

namespace Duga.Tests.Support;

/// <summary>Stands between the scanning focus and its voice and notes every control a step landed on, in order.</summary>
public sealed class ScanLog : IScanVoice
{
    private readonly IScanVoice? inner;
    private readonly Func<string?>? heard;

    private ScanLog(IScanVoice? inner, Func<string?>? heard)
    {
        this.inner = inner;
        this.heard = heard;
    }

    /// <summary>Puts a log in front of the engine's scan voice; <paramref name="heard"/> says what was opened for each step.</summary>
    public static ScanLog On(Engine engine, Func<string?>? heard = null)
    {
        var log = new ScanLog(engine.Focus.Voice, heard);
        engine.Focus.Voice = log;
        return log;
    }

    public List<(string Control, string? Heard)> Steps { get; } = [];

    public List<string> Controls => Steps.Select(s => s.Control).ToList();

    public bool Speaking => inner?.Speaking ?? false;

    public void Say(SceneObject focused)
    {
        inner?.Say(focused);
        Steps.Add((focused.Name, heard?.Invoke()));
    }

    /// <summary>Runs frames until the log holds <paramref name="count"/> steps, for at most the given time.</summary>
    public void RunUntil(Duga.Headless.HeadlessHost host, int count, double seconds = 60)
    {
        var until = host.Clock.Now + seconds;
        while (Steps.Count < count && host.Clock.Now < until)
        {
            host.Frame();
        }
    }
}
