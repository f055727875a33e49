using System.Globalization;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The desktop knows the window: its class is "duga" (the desktop entry's StartupWMClass), and it carries the app's
/// icon at the sizes docks and title bars use, drawn from the app's picture rather than left empty.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class WindowIdentityTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-identity-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheWindowIsClassDugaAndCarriesTheAppIcon()
    {
        var config = Directory.CreateDirectory(Path.Combine(dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = DesktopApp.Plain(screen, config, []);
        var window = new Xdotool(screen, app.Pid).Window;
        // The class is set as the window opens, the icon once drawn, just after the first frame: wait for them
        // rather than for a fixed time.
        const string Duga = "WM_CLASS = \"duga\", \"duga\"";
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((Xprop.Read(screen, window, "WM_CLASS") != Duga || Xprop.Read(screen, window, "_NET_WM_ICON").Contains("not found")) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
        Assert.Equal(Duga, Xprop.Read(screen, window, "WM_CLASS"));
        Assert.StartsWith("WM_NAME = \"Duga ", Xprop.Read(screen, window, "WM_NAME"));

        var icons = Icons(Xprop.Read(screen, window, "_NET_WM_ICON", "32c", " = $0+"));
        Assert.Equal([16, 32, 48, 64, 128], icons.Select(i => i.Size));
        foreach (var (size, argb) in icons)
        {
            // The picture itself: a rounded square with see-through corners, solid inside, in many colours.
            Assert.Equal(0u, argb[0] >> 24);
            Assert.Equal(0xFFu, argb[size * (size / 2) + size / 2] >> 24);
            Assert.True(argb.Where(p => p >> 24 == 0xFF).Distinct().Count() > 3, $"the {size}-pixel icon has too few colours");
        }
    }

    /// <summary>The icons in _NET_WM_ICON: width, height, then that many 0xAARRGGBB pixels, one icon after another.</summary>
    private static List<(int Size, uint[] Argb)> Icons(string line)
    {
        var values = line[(line.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.StartsWith("0x", StringComparison.Ordinal) ? uint.Parse(v[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : uint.Parse(v, CultureInfo.InvariantCulture))
            .ToArray();
        var icons = new List<(int, uint[])>();
        for (var i = 0; i + 2 <= values.Length;)
        {
            var (w, h) = ((int)values[i], (int)values[i + 1]);
            Assert.Equal(w, h);
            icons.Add((w, values[(i + 2)..(i + 2 + w * h)]));
            i += 2 + w * h;
        }
        return icons;
    }
}
