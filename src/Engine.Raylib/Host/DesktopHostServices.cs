namespace CityBus.Engine.Raylib;

using System.ComponentModel;
using System.Diagnostics;

/// <summary>
/// What the game asks of the desktop when it runs in a window: links go to the desktop's opener (the address
/// as one argument, never through a shell) and quitting closes the window after the frame.
/// </summary>
public sealed class DesktopHostServices : IHostServices
{
    readonly Func<string, ProcessStartInfo?> makeOpener;

    public DesktopHostServices(Action<string>? log = null)
        : this(log, OpenerFor)
    {
    }

    /// <summary>For tests: <paramref name="makeOpener"/> builds the process to start for an address (null: none).</summary>
    internal DesktopHostServices(Action<string>? log, Func<string, ProcessStartInfo?> makeOpener)
    {
        Log = log;
        this.makeOpener = makeOpener;
    }

    /// <summary>Where problems with opening links are reported (the game's log once it exists).</summary>
    public Action<string>? Log { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Starts the process that opens links; replaced in tests so nothing is launched.</summary>
    internal Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    public void OpenUrl(string url)
    {
        if (!LinkAddress.IsOpenable(url, out string reason))
        {
            Log?.Invoke($"Warning: not opening the link: {reason}");
            return;
        }
        var start = makeOpener(url);
        if (start == null)
        {
            Log?.Invoke("Warning: not opening the link: this desktop has no known link opener");
            return;
        }
        try
        {
            using var process = StartProcess(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log?.Invoke($"Warning: could not open the link with {start.FileName}: {e.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The desktop's own opener for an address: the address is one argument and no shell is involved.</summary>
    public static ProcessStartInfo? OpenerFor(string url)
    {
        string? program =
            OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" :
            OperatingSystem.IsMacOS() ? "open" :
            OperatingSystem.IsWindows() ? "explorer.exe" :
            null;
        if (program == null)
            return null;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }
}
