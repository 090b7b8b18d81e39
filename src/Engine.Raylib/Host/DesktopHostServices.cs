namespace CityBus.Engine.Raylib;

using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

/// <summary>
/// What the game asks of the desktop when it runs in a window: links go to the desktop's opener (the address
/// as one argument, never through a shell), whose failure is reported back so the game can offer the address;
/// text goes to the window's clipboard; quitting closes the window after the frame.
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

    public void OpenUrl(string url, Action<string> notOpened)
    {
        // A refused address is the game's own mistake, not something to offer the player.
        if (!LinkAddress.IsOpenable(url, out string reason))
        {
            Log?.Invoke($"Warning: not opening the link: {reason}");
            return;
        }
        var start = makeOpener(url);
        if (start == null)
        {
            Log?.Invoke("Warning: not opening the link: this desktop has no known link opener");
            notOpened("this desktop has no known link opener");
            return;
        }
        Process? process;
        try
        {
            process = StartProcess(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log?.Invoke($"Warning: could not open the link with {start.FileName}: {e.Message}");
            notOpened($"{start.FileName} could not be started");
            return;
        }
        if (process != null)
            WatchOpener(process, start.FileName, notOpened);
    }

    // The opener only hands the address on and ends; an exit code other than 0 means nothing could show it.
    void WatchOpener(Process process, string program, Action<string> notOpened)
    {
        process.Exited += (_, _) =>
        {
            int code;
            try
            {
                code = process.ExitCode;
            }
            catch (InvalidOperationException)
            {
                code = 0;
            }
            process.Dispose();
            if (code == 0)
                return;
            Log?.Invoke($"Warning: {program} could not open the link (exit code {code})");
            notOpened($"{program} could not open it");
        };
        process.EnableRaisingEvents = true;
    }

    /// <summary>Copies text to the desktop's clipboard, which needs the window to be open.</summary>
    public bool SetClipboardText(string text)
    {
        if (!Raylib.IsWindowReady())
            return false;
        Raylib.SetClipboardText(text);
        return true;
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
