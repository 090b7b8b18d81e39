namespace CityBus.EndToEnd.Tests;

using System.Diagnostics;

/// <summary>
/// The game's executable, started as a player or a script would start it, in a fresh folder of its own: the run's
/// files go to <see cref="DataDir"/> (<c>--data-dir</c>), and the user's folders point into <see cref="Home"/>
/// so a file that strays there shows.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public GameProcess()
    {
        Root = Path.Combine(Path.GetTempPath(), "citybus-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Home);
    }

    public string Root { get; }

    public string DataDir => Path.Combine(Root, "data");

    public string Home => Path.Combine(Root, "home");

    /// <summary>A path inside this run's folder.</summary>
    public string In(params string[] parts) => Path.Combine([Root, .. parts]);

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Leaves the preferences of a player who accepted the terms on an earlier run, so the game goes straight on.</summary>
    public GameProcess WithTermsAccepted()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), """
            { "format": 1, "entries": { "GDPRShown": { "kind": "int", "value": 1 } } }
            """);
        return this;
    }

    /// <summary>Runs the game with these arguments after <c>--data-dir</c>, and waits for it to end.</summary>
    public Result Run(params string[] args) => RunRaw(["--data-dir", DataDir, .. args]);

    /// <summary>Runs the game with exactly these arguments.</summary>
    public Result RunRaw(string[] args, bool withoutFileAccessRights = false)
    {
        var start = StartInfo(args, withoutFileAccessRights);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game ran longer than {Limit}: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Starts the game with these arguments after <c>--data-dir</c> and returns while it runs, its output drained;
    /// the caller ends it.
    /// </summary>
    public Process Start(params string[] args)
    {
        var process = Process.Start(StartInfo(["--data-dir", DataDir, .. args], false))
            ?? throw new InvalidOperationException("the game did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The run's log file as it is on the disk now, while the game may still be writing it.</summary>
    public string Log()
    {
        string file = Path.Combine(DataDir, "log.txt");
        if (!File.Exists(file))
            return "";
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    ProcessStartInfo StartInfo(string[] args, bool withoutFileAccessRights)
    {
        string dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        string game = Path.Combine(AppContext.BaseDirectory, "CityBus.dll");
        var start = new ProcessStartInfo(withoutFileAccessRights && RunsAsRoot ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (withoutFileAccessRights && RunsAsRoot)
        {
            // Root reads and writes any file; without these two capabilities it meets the folder modes like anyone.
            start.ArgumentList.Add("--bounding-set=-dac_override,-dac_read_search");
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(game);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Home, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "share");
        start.Environment["HOME"] = Home;
        return start;
    }

    /// <summary>Files the run left in the user's folders (there should be none with <c>--data-dir</c>).</summary>
    public string[] FilesInHome() => Directory.GetFiles(Home, "*", SearchOption.AllDirectories);

    static bool RunsAsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                foreach (string dir in Directory.GetDirectories(Root, "*", SearchOption.AllDirectories))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
