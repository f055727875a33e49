using System.Reflection;

namespace Duga.Desktop;

/// <summary>The app's version, as the build stamped it from the one place it is set.</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
