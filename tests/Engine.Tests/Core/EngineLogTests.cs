/*
 * Checks when log lines get from memory to disk, by reading the file while the log is still open.
 * Warnings and errors must be there as soon as the write returns, other lines after a short delay,
 * and a file that cannot be created must not stop logging in memory. Each test has its own
 * temporary folder, deleted afterwards.
 */
namespace CityBus.Engine.Tests.Core;

using System.Diagnostics;

public sealed class EngineLogTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"));

    string LogFile => Path.Combine(folder, "log.txt");

    // What another program (or the player after a crash) finds in the file while the game still runs.
    string OnDisk()
    {
        // The log holds the file open for writing, so this must allow others to write, or opening
        // it fails on Windows.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Theory]
    [InlineData("Warning: the bus has no wheels")]
    [InlineData("Error: the scene file is broken")]
    public void Warnings_and_errors_reach_the_file_at_once(string line)
    {
        using var log = new EngineLog(filePath: LogFile);
        log.Write("Scene loaded: Street");

        log.Write(line);

        // The ordinary line written just before must be there too: an urgent line takes waiting
        // lines with it, in order. Trimming removes any carriage return.
        Assert.Equal(["Scene loaded: Street", line], OnDisk().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Other_lines_reach_the_file_within_about_a_second_while_the_log_stays_open()
    {
        using var log = new EngineLog(filePath: LogFile);
        log.Write("Login Success");

        // Generous, as the machine may be busy; the log promises a second.
        var clock = Stopwatch.StartNew();
        // Polls every 50 ms, so a pass ends soon after the line lands and only a failure takes the
        // full ten seconds.
        while (!OnDisk().Contains("Login Success", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(50);

        Assert.Contains("Login Success", OnDisk());
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_is_reported_in_the_log_and_the_lines_stay_in_memory()
    {
        Directory.CreateDirectory(folder);
        string blocked = Path.Combine(folder, "not-a-folder");
        // A plain file now stands where the log's folder would have to be, so the log file cannot
        // be created on any platform.
        File.WriteAllText(blocked, "");

        using var log = new EngineLog(filePath: Path.Combine(blocked, "log.txt"));
        log.Write("Login Success");

        // The failure is noted while the log is being constructed, so it comes before the first
        // line written.
        Assert.StartsWith("Warning: cannot write the log file", log.Lines[0]);
        Assert.Equal("Login Success", log.Lines[1]);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
