using Duga.Platform;

namespace Duga.Testing;

/// <summary>Remembers the addresses it was asked to open (headless host and tests).</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];
    public void Open(string url) => Opened.Add(url);
}
