using Duga.Platform;

namespace Duga.Core;

/// <summary>Names the colour a control stands for when no picture of its own shows it (a setting's switch).</summary>
public sealed class ColourMark : Component
{
    public string colourKey = "";
}
