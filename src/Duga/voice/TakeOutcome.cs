namespace Duga.Voice;

/// <summary>What a take from the microphone turned out to hold.</summary>
public enum TakeOutcome
{
    /// <summary>A whole word, made into a clip.</summary>
    Word,

    /// <summary>No word: silence, or only the room's noise.</summary>
    NothingHeard,

    /// <summary>A word still sounding when the take ended: its end is missing, so it is not kept.</summary>
    CutOff,
}
