namespace CityBus.Engine.Raylib;

using System.ComponentModel;
using System.Diagnostics;

/// <summary>
/// A private X server in memory (Xvfb) for tests and benchmarks on machines without a desktop. Starting one sets
/// DISPLAY for this process; disposing stops that server (only the one this object started) and restores DISPLAY.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process process;
    readonly string? previousDisplay;
    bool disposed;

    VirtualDisplay(Process process, int number, string? previousDisplay)
    {
        this.process = process;
        Number = number;
        this.previousDisplay = previousDisplay;
    }

    public int Number { get; }

    public string Name => $":{Number}";

    /// <summary>The path of the Xvfb program, or null when it is not installed.</summary>
    public static string? FindServer()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// A window can be opened now, or an Xvfb can be started for one. <paramref name="reason"/> says why not.
    /// </summary>
    public static bool IsAvailable(out string reason)
    {
        if (DisplayCheck.CanOpenWindow(out reason))
            return true;
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (FindServer() == null)
        {
            reason = "no display and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1)";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Starts Xvfb on a free display number with a screen of this size and points DISPLAY at it.</summary>
    public static VirtualDisplay Start(int width = 1280, int height = 720, TimeSpan? timeout = null)
    {
        string server = FindServer() ?? throw new InvalidOperationException("Xvfb is not installed");
        int number = FreeDisplayNumber();
        var start = new ProcessStartInfo(server)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -noreset: an X server resets when its last client leaves, and a window opened during the reset fails.
        foreach (string arg in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"Xvfb did not start: {e.Message}", e);
        }
        // Drain its output so a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        while (!DisplayCheck.IsServerReachable("", number))
        {
            if (process.HasExited || deadline.Elapsed > limit)
            {
                if (!process.HasExited)
                    process.Kill();
                process.Dispose();
                throw new InvalidOperationException($"Xvfb on :{number} did not come up within {limit.TotalSeconds:0} s");
            }
            Thread.Sleep(20);
        }
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        NativeEnvironment.Set("DISPLAY", $":{number}");
        return new VirtualDisplay(process, number, previous);
    }

    static int FreeDisplayNumber()
    {
        for (int n = 90 + Environment.ProcessId % 100; n < 1000; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                return n;
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        NativeEnvironment.Set("DISPLAY", previousDisplay);
        try
        {
            // Asked politely the server removes its lock file and socket; killed outright it leaves them behind.
            if (!process.HasExited && !(NativeEnvironment.Terminate(process.Id) && process.WaitForExit(3000)))
            {
                process.Kill();
                process.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException)
        {
            // It has already gone.
        }
        process.Dispose();
    }
}
