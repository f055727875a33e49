using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Sets a variable in the C environment, which native libraries read and which .NET's own copy of the environment
/// does not write to. A value the user set is kept. Only on Linux; elsewhere, or with another C library, nothing is
/// set and the native library keeps its default.
/// </summary>
public static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Call before the native library that reads it starts.</summary>
    public static void Default(string variable, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(variable) is not null)
        {
            return;
        }
        try
        {
            SetEnv(variable, value, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
