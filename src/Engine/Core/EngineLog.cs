namespace CityBus.Engine;

/// <summary>
/// The engine log. Scripts write fixed lines here; tests and scenarios read them back. Lines can be echoed
/// to standard output and appended to a log file. The file is written as the game goes: a warning or an error
/// reaches the disk at once and other lines within a second, so a game that is killed or crashes leaves its
/// last lines behind.
/// </summary>
public sealed class EngineLog : IDisposable
{
    const int MaxKeptLines = 200_000;

    /// <summary>Longest time a written line waits in memory before it reaches the file.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    readonly List<string> lines = new();
    readonly object gate = new();
    TextWriter? file;
    Timer? flushTimer;
    bool unflushed;
    long droppedLines;

    public EngineLog(bool echoToConsole = false, string? filePath = null)
    {
        EchoToConsole = echoToConsole;
        if (filePath != null)
            OpenFile(filePath);
    }

    public bool EchoToConsole { get; set; }

    /// <summary>Number of lines written since the log was created (also counting lines dropped from memory).</summary>
    public long TotalLines
    {
        get { lock (gate) return droppedLines + lines.Count; }
    }

    public int ErrorCount { get; private set; }

    /// <summary>Writes one line exactly as given.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (lines.Count >= MaxKeptLines)
            {
                lines.RemoveRange(0, MaxKeptLines / 4);
                droppedLines += MaxKeptLines / 4;
            }
            lines.Add(line);
            if (file != null)
                WriteToFile(line);
        }
        if (EchoToConsole)
            Console.WriteLine(line);
    }

    public void Warning(string message) => Write("Warning: " + message);

    public void Error(string message)
    {
        lock (gate) ErrorCount++;
        Write("Error: " + message);
    }

    /// <summary>A copy of the lines written since the given absolute line number (see <see cref="TotalLines"/>).</summary>
    public IReadOnlyList<string> LinesSince(long firstLine)
    {
        lock (gate)
        {
            long start = Math.Max(0, firstLine - droppedLines);
            return start >= lines.Count ? Array.Empty<string>() : lines.GetRange((int)start, lines.Count - (int)start);
        }
    }

    public IReadOnlyList<string> Lines => LinesSince(0);

    public bool Contains(string line, long sinceLine = 0)
    {
        lock (gate)
        {
            for (long i = Math.Max(0, sinceLine - droppedLines); i < lines.Count; i++)
                if (lines[(int)i] == line)
                    return true;
            return false;
        }
    }

    public void Flush()
    {
        lock (gate) FlushFile();
    }

    public void Dispose()
    {
        Timer? timer;
        lock (gate)
        {
            timer = flushTimer;
            flushTimer = null;
            FlushFile();
            file?.Dispose();
            file = null;
        }
        timer?.Dispose();
    }

    static bool IsUrgent(string line) =>
        line.StartsWith("Warning", StringComparison.Ordinal) || line.StartsWith("Error", StringComparison.Ordinal);

    // Both under the gate. A full disk must not take the game down with it: the lines stay in memory.
    void WriteToFile(string line)
    {
        try
        {
            file!.WriteLine(line);
            unflushed = true;
        }
        catch (IOException)
        {
            return;
        }
        if (IsUrgent(line))
            FlushFile();
    }

    void FlushFile()
    {
        if (file == null || !unflushed)
            return;
        unflushed = false;
        try
        {
            file.Flush();
        }
        catch (IOException)
        {
            // Kept in memory; the next flush tries again with whatever the writer still holds.
        }
    }

    void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(path, append: false) { AutoFlush = false };
            flushTimer = new Timer(_ => Flush(), null, FlushInterval, FlushInterval);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"Warning: cannot write the log file {path}: {e.Message}");
        }
    }
}
