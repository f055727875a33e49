namespace Duga.Harness;

/// <summary>A virtual screen of its own with a window manager, as on a desktop.</summary>
public sealed class ManagedScreen() : VirtualScreen(managed: true);
