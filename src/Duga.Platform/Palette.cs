namespace Duga.Platform;

/// <summary>The interface's own colours: calm ink on warm white, one green for "on", one lilac for "chosen".</summary>
public static class Palette
{
    /// <summary>Text, outlines and rings.</summary>
    public const string Ink = "#3A3150";

    /// <summary>The ink at 60 % for what is switched off or secondary.</summary>
    public const string InkDim = "#3A315099";

    /// <summary>Cards, buttons and list items.</summary>
    public const string Card = "#FFFFFF";

    /// <summary>A switch that is on, the current choice's outline.</summary>
    public const string Accent = "#43A047";

    /// <summary>The chosen item of a list.</summary>
    public const string Chosen = "#EDE7F6";

    /// <summary>Bars of a chart that stand for no colour (time played), with their outline.</summary>
    public const string ChartBar = "#9C8AD0";
    public const string ChartOutline = "#5E4B8B";

    /// <summary>Behind the canvas, until the content's own background is read.</summary>
    public const string Background = "#FFF7EA";
}
