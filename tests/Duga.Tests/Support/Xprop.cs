namespace Duga.Tests.Support;

/// <summary>A window's properties as the desktop reads them (Debian x11-utils).</summary>
public static class Xprop
{
    /// <summary>
    /// xprop's line for one property of the window, without the type (such as WM_CLASS = "duga", "duga"); with a
    /// format (such as "32c" and " = $0+"), the values as that says.
    /// </summary>
    public static string Read(VirtualScreen screen, string window, string property, params string[] format)
    {
        var formatted = format.Length == 0 ? [] : new[] { "-f", property }.Concat(format);
        return screen.Run("xprop", "x11-utils", new[] { "-notype", "-id", window }.Concat(formatted).Append(property)).Trim();
    }
}
