namespace Duga.Platform;

/// <summary>A control that takes typed characters while it is open (shown); the engine hands the keyboard's text to the first such.</summary>
public interface ITakesText
{
    bool Open { get; }

    void Type(string chars);

    /// <summary>The backspace key: the last letter goes.</summary>
    void Erase();
}
