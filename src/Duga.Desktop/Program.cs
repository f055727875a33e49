using Duga.Desktop;

// Before anything formats, compares or looks up a message: a malformed locale would abort the runtime.
if (SystemCulture.Settle(Environment.GetEnvironmentVariable) is { } localeWarning)
{
    Console.Error.WriteLine($"duga: {localeWarning}");
}
StartupTiming.Mark("runtime");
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
// Without a reachable display the window library would crash; say so plainly instead.
(int Width, int Height)? screen = null;
if (OperatingSystem.IsLinux())
{
    screen = DisplayProbe.Find(Environment.GetEnvironmentVariable, name => DisplayProbe.OpenX(name, TimeSpan.FromSeconds(5)), out var problem);
    if (screen is null)
    {
        Console.Error.WriteLine($"duga: {problem}");
        return 2;
    }
}
// A second start on the same settings and records brings the running copy's window to the front instead.
SingleInstance? instance = null;
if (OperatingSystem.IsLinux() && SingleInstance.Folder(Environment.GetEnvironmentVariable) is { } lockFolder)
{
    instance = SingleInstance.Claim(lockFolder, SingleInstance.Key(options.SettingsFolder(), options.DataFolder()), TimeSpan.FromSeconds(5), out var alreadyRunning);
    if (alreadyRunning)
    {
        Console.Error.WriteLine("duga: Duga is already open; its window was asked to come to the front.");
        return 0;
    }
}
if (screen is { } size && options.FitWindowTo(size.Width, size.Height) is { } fitWarning)
{
    Console.Error.WriteLine($"duga: {fitWarning}");
}
NativeMemoryTuning.Apply();
// Before any thread of the window or the audio device reads the environment.
SoftwareRendererThreads.Apply();
using (instance)
{
    using var host = new RaylibHost(options, instance);
    return host.Run();
}
