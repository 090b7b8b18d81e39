namespace CityBus.Engine.Persistence;

using System.Buffers;
using System.Runtime.InteropServices;

/// <summary>
/// The device-local key/value preferences. Memory is the truth: reads and writes are dictionary
/// operations cheap enough for every frame, and the file is written behind on a writer thread of its
/// own, atomically, about <c>writeBehindDelay</c> after a change, soon after <see cref="Save"/>, and at
/// once on <see cref="Flush"/> and <see cref="Dispose"/>. A write never waits for the disk; disk errors
/// are logged and the values stay in memory.
/// </summary>
/// <remarks>
/// Safe between the main thread and the writer. The log callback may be called from the writer
/// thread, but never twice at once.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private const int DefaultWriteBehindMilliseconds = 1000;

    // How often an idle writer looks for changes when the delay is shorter than this.
    private const int MinimumPollMilliseconds = 5;

    private readonly object gate = new();
    private readonly Dictionary<string, PrefValue> values;
    private readonly HashSet<string> kindMismatchesLogged = [];
    private readonly PreferenceLog log;

    // Null when the store lives in memory only.
    private readonly PreferenceFilePaths? paths;
    private readonly AtomicFileWriter? file;
    private readonly Thread? writer;
    private readonly long delayMs;
    private readonly int pollMs;

    // Guarded by _gate. _version counts changes; the file holds _savedVersion.
    private long version;
    private long savedVersion;
    private bool hasPending;
    private long pendingSinceMs;
    private bool saveRequested;
    private long flushRequested;
    private long flushServed;
    private bool stopping;
    private int fileWrites;

    // Writer thread only.
    private readonly List<KeyValuePair<string, PrefValue>> snapshot = [];
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private string? lastWriteError;

    /// <param name="filePath">Where the preferences live; null keeps them in memory only.</param>
    /// <param name="log">The engine log, one plain line per message.</param>
    /// <param name="writeBehindDelay">How long after a change the file is written; a second by default, zero for as soon as the writer can.</param>
    public PreferenceStore(string? filePath, Action<string> log, TimeSpan? writeBehindDelay = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = new PreferenceLog(log);
        var delay = writeBehindDelay ?? TimeSpan.FromMilliseconds(DefaultWriteBehindMilliseconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero, nameof(writeBehindDelay));
        // Capped so "now + delay" cannot overflow; a delay of weeks is as good as none.
        delayMs = (long)Math.Min(delay.TotalMilliseconds, int.MaxValue);
        pollMs = (int)Math.Max(delayMs, MinimumPollMilliseconds);

        if (filePath is null)
        {
            values = [];
            return;
        }

        paths = PreferenceFilePaths.For(filePath);
        var loaded = new PreferenceFileLoader(paths, this.log).Load();
        values = loaded.Values;
        if (loaded.KeepFileAsIs)
            return;
        file = new AtomicFileWriter(paths, loaded.FileIsGood, this.log);
        if (loaded.NeedsWrite)
        {
            // What was recovered goes back into a sound file soon.
            version = 1;
            hasPending = true;
            pendingSinceMs = Environment.TickCount64;
        }

        writer = new Thread(RunWriter) { IsBackground = true, Name = "Preference writer" };
        writer.Start();
    }

    /// <summary>
    /// Whether the file at <paramref name="filePath"/> is something other than a preference file (a text, another
    /// program's data), which a store must not take over; <paramref name="what"/> says what is wrong with it.
    /// A missing or empty file, a preference file of any format, and a damaged one whose last good copy next to it
    /// is sound all count as preference files.
    /// </summary>
    public static bool IsForeignFile(string filePath, out string what)
    {
        what = "";
        var paths = PreferenceFilePaths.For(filePath);
        byte[] content;
        try
        {
            content = File.ReadAllBytes(paths.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (content.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
            return false;
        var parsed = PreferenceFileFormat.Parse(content);
        if (parsed.Unreadable is null || PreferenceFileFormat.LooksLikeOne(content))
            return false;
        try
        {
            if (File.Exists(paths.Backup) && PreferenceFileFormat.Parse(File.ReadAllBytes(paths.Backup)).Unreadable is null)
                return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        what = parsed.Unreadable;
        return true;
    }

    /// <summary>Whether changes reach the file; false in memory only, and for a file this build must leave as it is.</summary>
    public bool SavesToFile => writer is not null;

    /// <summary>How many times the file has been written since the store opened.</summary>
    public int FileWrites
    {
        get
        {
            lock (gate)
                return fileWrites;
        }
    }

    /// <summary>Tests stop a write at one of its steps here to act out a crash.</summary>
    internal Action<AtomicWriteStep>? WriteProbe
    {
        get => file?.Probe;
        set
        {
            if (file is not null)
                file.Probe = value;
        }
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        TryRead(key, PrefKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) =>
        TryRead(key, PrefKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) =>
        TryRead(key, PrefKind.Text, out var value) ? value.Text ?? "" : defaultValue;

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public bool TryGet(string key, out PrefValue value)
    {
        lock (gate)
            return values.TryGetValue(key, out value);
    }

    /// <summary>A copy of the keys, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
                return [.. values.Keys];
        }
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, PrefValue.OfText(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
                MarkChanged();
        }
    }

    /// <summary>Asks for the file to be written soon, as at a scene change; returns at once.</summary>
    public void Save()
    {
        if (writer is null)
            return;
        lock (gate)
        {
            saveRequested = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writes the file now and waits until it is written (or the write has failed and been logged).</summary>
    public void Flush()
    {
        if (writer is null)
            return;
        lock (gate)
        {
            if (stopping || version == savedVersion)
                return;
            long ticket = ++flushRequested;
            Monitor.PulseAll(gate);
            while (flushServed < ticket)
                Monitor.Wait(gate);
        }
    }

    /// <summary>Writes what is unsaved, waits for it, and stops the writer. Values stay readable in memory.</summary>
    public void Dispose()
    {
        if (writer is null)
            return;
        lock (gate)
        {
            if (stopping)
                return;
            stopping = true;
            flushRequested++;
            Monitor.PulseAll(gate);
        }
        writer.Join();
    }

    private bool TryRead(string key, PrefKind wanted, out PrefValue value)
    {
        PrefKind held;
        lock (gate)
        {
            if (!values.TryGetValue(key, out value))
                return false;
            if (value.Kind == wanted)
                return true;
            held = value.Kind;
            if (!kindMismatchesLogged.Add(key))
                return false;
        }
        log.Write($"Preference \"{key}\" holds {PrefValue.Describe(held)}, not {PrefValue.Describe(wanted)}; " +
                   "reading the default instead");
        return false;
    }

    private void Set(string key, in PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // One lookup, and no allocation when the key is already there.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool existed);
            if (existed && slot.SameAs(value))
                return;
            slot = value;
            MarkChanged();
        }
    }

    // Caller holds _gate. Never wakes the writer: waking a thread is a system call, and the writer
    // looks in on its own at least once per delay.
    private void MarkChanged()
    {
        version++;
        if (hasPending)
            return;
        hasPending = true;
        pendingSinceMs = Environment.TickCount64;
    }

    private void RunWriter()
    {
        while (true)
        {
            long version;
            long ticket;
            bool write;
            lock (gate)
            {
                if (!WaitForWork())
                    return;
                saveRequested = false;
                hasPending = false;
                ticket = flushRequested;
                version = this.version;
                write = version != savedVersion;
                if (write)
                {
                    // The writer holds the lock only for this copy and a few counters; the disk work runs outside it.
                    snapshot.Clear();
                    foreach (var pair in values)
                        snapshot.Add(pair);
                }
            }

            bool written = !write || WriteSnapshot();

            lock (gate)
            {
                if (written && write)
                {
                    savedVersion = version;
                    fileWrites++;
                }
                else if (!written && !hasPending)
                {
                    // Try again a delay later; the values are safe in memory meanwhile.
                    hasPending = true;
                    pendingSinceMs = Environment.TickCount64;
                }
                flushServed = ticket;
                Monitor.PulseAll(gate);
            }
        }
    }

    // Caller holds _gate. False when the writer should stop.
    private bool WaitForWork()
    {
        while (true)
        {
            if (flushServed < flushRequested)
                return true;
            if (saveRequested && version != savedVersion)
                return true;
            if (stopping)
                return false;
            if (!hasPending)
            {
                Monitor.Wait(gate, pollMs);
                continue;
            }
            long wait = pendingSinceMs + delayMs - Environment.TickCount64;
            if (wait <= 0)
                return true;
            Monitor.Wait(gate, (int)Math.Min(wait, int.MaxValue));
        }
    }

    private bool WriteSnapshot()
    {
        try
        {
            // Sorted so the file reads, and compares, the same from one write to the next.
            snapshot.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            buffer.ResetWrittenCount();
            PreferenceFileFormat.Write(snapshot, buffer);
            file!.Write(buffer.WrittenSpan);
            if (lastWriteError is not null)
                log.Write($"Preferences saved to {paths!.File} again");
            lastWriteError = null;
            return true;
        }
        catch (Exception e)
        {
            file!.DiscardTemp();
            // Once per run of failures, not once a second while the disk stays full.
            if (e.Message != lastWriteError)
            {
                log.Write($"Could not save preferences to {paths!.File} ({e.Message}); " +
                           "they stay in memory and the next write tries again");
            }
            lastWriteError = e.Message;
            return false;
        }
    }
}
