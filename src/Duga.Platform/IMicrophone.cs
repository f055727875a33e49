namespace Duga.Platform;

/// <summary>
/// The sound input, mono samples in -1..1. It is opened while a screen may record (an input device can take a
/// second or more to deliver its first sound) and keeps only what it hears during a take.
/// </summary>
public interface IMicrophone
{
    int SampleRate { get; }

    /// <summary>Opens the input; false when there is none to record from.</summary>
    bool Open();

    /// <summary>Starts keeping what the open input hears.</summary>
    void Start();

    /// <summary>Ends the take and returns what it heard (empty when none was running).</summary>
    float[] Stop();

    /// <summary>Closes the input; whatever a take under way heard is dropped.</summary>
    void Close();
}
