using Duga.Desktop;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"duga: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 64;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"duga {AppVersion.Text}");
    return 0;
}
// Without its pictures, texts and font the app would show blank tiles: say so and stop instead.
var content = Duga.Platform.ContentPaths.Default().Root;
if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"duga: the content folder {Duga.Platform.Printable.Escape(content)} is missing; reinstall the app.");
    return 3;
}
// Without a display the window library would crash; say so plainly instead.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("duga: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set).");
    Console.Error.WriteLine("Start it from a desktop session, or under a virtual screen: xvfb-run -a dotnet run --project src/Duga.Desktop");
    return 2;
}
NativeMemoryTuning.Apply();
using var host = new RaylibHost(options);
return host.Run();
