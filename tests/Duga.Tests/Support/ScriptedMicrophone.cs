/*
 * Plays the part of a microphone without a device: Start marks a take as running and counts it,
 * and Stop ends it and hands back the array given at construction, however long the take lasted.
 */
using Duga.Platform;

namespace Duga.Tests.Support;

/// <summary>A microphone that hears a given take: what a test speaks into it.</summary>
public sealed class ScriptedMicrophone(float[] heard) : IMicrophone
{
    public int SampleRate => 48000;
    public bool IsOpen { get; private set; }
    public bool Taking { get; private set; }
    public int Takes { get; private set; }

    public bool Open() => IsOpen = true;

    public void Start()
    {
        Assert.True(IsOpen, "a take started on a closed microphone");
        Taking = true;
        Takes++;
    }

    public float[] Stop()
    {
        // Read before the flag is cleared, so a Stop with no take running gives an empty array.
        var wasTaking = Taking;
        Taking = false;
        return wasTaking ? heard : [];
    }

    public void Close() => IsOpen = Taking = false;
}
