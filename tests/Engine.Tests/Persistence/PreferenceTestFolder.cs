namespace CityBus.Engine.Tests.Persistence;

using CityBus.Engine.Persistence;

/// <summary>A fresh folder for one test's preferences file, removed afterwards, with the log lines the stores wrote.</summary>
internal sealed class PreferenceTestFolder : IDisposable
{
    private readonly List<string> log = [];

    public PreferenceTestFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FilePath = Path.Combine(Folder, "prefs.json");
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    public string TempPath => FilePath + ".tmp";

    /// <summary>Log lines so far; stores may log from their writer thread.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (log)
                return [.. log];
        }
    }

    public void Log(string line)
    {
        lock (log)
            log.Add(line);
    }

    /// <summary>A store on this folder's file whose timed write-behind never comes during a test.</summary>
    public PreferenceStore Open(TimeSpan? writeBehindDelay = null) =>
        new(FilePath, Log, writeBehindDelay ?? TimeSpan.FromHours(1));

    public string[] DamagedCopies() => Directory.GetFiles(Folder, "prefs.json.damaged-*");

    public void Write(string text) => File.WriteAllText(FilePath, text);

    /// <summary>Waits, at most a few seconds, for the writer thread to get somewhere.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
