namespace CityBus.TestSupport;

using System.Diagnostics;

/// <summary>
/// Real keyboard and mouse events for window tests, sent to the X server through its test extension by the
/// xdotool program (each argument passed as one, never through a shell).
/// </summary>
public static class RealKeys
{
    /// <summary>The path of xdotool, or null when it is not installed (the test then says so and skips).</summary>
    public static string? FindXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool with these arguments and waits for it (for example "keydown", "Escape").</summary>
    public static void Send(string xdotool, params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(5000), "xdotool hung");
    }
}
