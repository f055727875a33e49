/*
 * Refuses every open and hands back empty takes, holding no state.
 */
namespace Duga.Platform;

/// <summary>A machine without sound input.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public int SampleRate => 48000;
    public bool Open() => false;

    public void Start()
    {
    }

    /// <summary>
    /// Empty, never null, so its length can be read.
    /// </summary>
    public float[] Stop() => [];

    public void Close()
    {
    }
}
