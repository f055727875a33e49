namespace Duga.Core;

/// <summary>
/// The preference keys of the options on the second settings page. Each is read where its behaviour lives; the
/// page only shows and writes them.
/// </summary>
public static class OptionKeys
{
    /// <summary>1: after the hold, the settings ask for a short adult step as well.</summary>
    public const string FirmGate = "firmGate";

    /// <summary>Minutes of play before the calm end screen; 0: no limit.</summary>
    public const string SessionMinutes = "sessionMinutes";

    /// <summary>1: switch scanning stops on the adults' buttons (exit, guide, settings) too.</summary>
    public const string ScanAdultControls = "scanAdultControls";

    /// <summary>Milliseconds the pointer rests on a control to press it; 0: off.</summary>
    public const string DwellMs = "dwellMs";

    /// <summary>1: single-switch scanning, the focus steps by itself.</summary>
    public const string Scanning = "scanning";

    /// <summary>Milliseconds the scanning focus stays on each control.</summary>
    public const string ScanMs = "scanMs";

    /// <summary>Milliseconds scanning waits after a choice before it steps on; 0: none.</summary>
    public const string ScanPauseMs = "scanPauseMs";

    /// <summary>1: each colour carries its own shape besides its hue.</summary>
    public const string ColourCues = "colourCues";
}
