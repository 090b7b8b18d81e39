namespace CityBus.Engine;

/// <summary>
/// The engine log. Scripts write fixed lines here; tests and scenarios read them back. Lines can be echoed
/// to standard output and appended to a log file.
/// </summary>
public sealed class EngineLog : IDisposable
{
    const int MaxKeptLines = 200_000;

    readonly List<string> lines = new();
    readonly object gate = new();
    TextWriter? file;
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
            file?.WriteLine(line);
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
        lock (gate) file?.Flush();
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(path, append: false) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"Warning: cannot write the log file {path}: {e.Message}");
        }
    }
}
