namespace Duga.Platform;

/// <summary>Colours of the palette: the base, shade and light tone of each colour key.</summary>
public sealed record PaletteColour(string Base, string Shade, string Light);
