namespace Duga.Harness;

/// <summary>A virtual screen of its own with a second window manager (Debian xfwm4), which binds other keys.</summary>
public sealed class XfwmScreen() : VirtualScreen(managed: true, manager: "xfwm4");
