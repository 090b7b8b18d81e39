namespace CityBus.Engine.Raylib;

using System.Runtime.InteropServices;

/// <summary>
/// Calls into the C library: environment variables for native code too (.NET keeps its own copy on Unix, and the
/// window library reads DISPLAY with getenv), and the polite stop signal for child processes.
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends the polite stop signal (SIGTERM) to a process this program started.</summary>
    public static bool Terminate(int pid) => !OperatingSystem.IsWindows() && Kill(pid, 15) == 0;

    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows())
            return;
        if (value == null)
            UnsetEnv(name);
        else
            SetEnv(name, value, 1);
    }
}
