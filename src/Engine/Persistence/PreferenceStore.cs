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

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefValue> _values;
    private readonly HashSet<string> _kindMismatchesLogged = [];
    private readonly PreferenceLog _log;

    // Null when the store lives in memory only.
    private readonly PreferenceFilePaths? _paths;
    private readonly AtomicFileWriter? _file;
    private readonly Thread? _writer;
    private readonly long _delayMs;
    private readonly int _pollMs;

    // Guarded by _gate. _version counts changes; the file holds _savedVersion.
    private long _version;
    private long _savedVersion;
    private bool _hasPending;
    private long _pendingSinceMs;
    private bool _saveRequested;
    private long _flushRequested;
    private long _flushServed;
    private bool _stopping;
    private int _fileWrites;

    // Writer thread only.
    private readonly List<KeyValuePair<string, PrefValue>> _snapshot = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private string? _lastWriteError;

    /// <param name="filePath">Where the preferences live; null keeps them in memory only.</param>
    /// <param name="log">The engine log, one plain line per message.</param>
    /// <param name="writeBehindDelay">How long after a change the file is written; a second by default, zero for as soon as the writer can.</param>
    public PreferenceStore(string? filePath, Action<string> log, TimeSpan? writeBehindDelay = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = new PreferenceLog(log);
        var delay = writeBehindDelay ?? TimeSpan.FromMilliseconds(DefaultWriteBehindMilliseconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero, nameof(writeBehindDelay));
        // Capped so "now + delay" cannot overflow; a delay of weeks is as good as none.
        _delayMs = (long)Math.Min(delay.TotalMilliseconds, int.MaxValue);
        _pollMs = (int)Math.Max(_delayMs, MinimumPollMilliseconds);

        if (filePath is null)
        {
            _values = [];
            return;
        }

        _paths = PreferenceFilePaths.For(filePath);
        var loaded = new PreferenceFileLoader(_paths, _log).Load();
        _values = loaded.Values;
        if (loaded.KeepFileAsIs)
            return;
        _file = new AtomicFileWriter(_paths, loaded.FileIsGood, _log);
        if (loaded.NeedsWrite)
        {
            // What was recovered goes back into a sound file soon.
            _version = 1;
            _hasPending = true;
            _pendingSinceMs = Environment.TickCount64;
        }

        _writer = new Thread(RunWriter) { IsBackground = true, Name = "Preference writer" };
        _writer.Start();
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
    public bool SavesToFile => _writer is not null;

    /// <summary>How many times the file has been written since the store opened.</summary>
    public int FileWrites
    {
        get
        {
            lock (_gate)
                return _fileWrites;
        }
    }

    /// <summary>Tests stop a write at one of its steps here to act out a crash.</summary>
    internal Action<AtomicWriteStep>? WriteProbe
    {
        get => _file?.Probe;
        set
        {
            if (_file is not null)
                _file.Probe = value;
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
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public bool TryGet(string key, out PrefValue value)
    {
        lock (_gate)
            return _values.TryGetValue(key, out value);
    }

    /// <summary>A copy of the keys, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
                return [.. _values.Keys];
        }
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, PrefValue.OfText(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
                MarkChanged();
        }
    }

    /// <summary>Asks for the file to be written soon, as at a scene change; returns at once.</summary>
    public void Save()
    {
        if (_writer is null)
            return;
        lock (_gate)
        {
            _saveRequested = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes the file now and waits until it is written (or the write has failed and been logged).</summary>
    public void Flush()
    {
        if (_writer is null)
            return;
        lock (_gate)
        {
            if (_stopping || _version == _savedVersion)
                return;
            long ticket = ++_flushRequested;
            Monitor.PulseAll(_gate);
            while (_flushServed < ticket)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes what is unsaved, waits for it, and stops the writer. Values stay readable in memory.</summary>
    public void Dispose()
    {
        if (_writer is null)
            return;
        lock (_gate)
        {
            if (_stopping)
                return;
            _stopping = true;
            _flushRequested++;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
    }

    private bool TryRead(string key, PrefKind wanted, out PrefValue value)
    {
        PrefKind held;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out value))
                return false;
            if (value.Kind == wanted)
                return true;
            held = value.Kind;
            if (!_kindMismatchesLogged.Add(key))
                return false;
        }
        _log.Write($"Preference \"{key}\" holds {PrefValue.Describe(held)}, not {PrefValue.Describe(wanted)}; " +
                   "reading the default instead");
        return false;
    }

    private void Set(string key, in PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // One lookup, and no allocation when the key is already there.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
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
        _version++;
        if (_hasPending)
            return;
        _hasPending = true;
        _pendingSinceMs = Environment.TickCount64;
    }

    private void RunWriter()
    {
        while (true)
        {
            long version;
            long ticket;
            bool write;
            lock (_gate)
            {
                if (!WaitForWork())
                    return;
                _saveRequested = false;
                _hasPending = false;
                ticket = _flushRequested;
                version = _version;
                write = version != _savedVersion;
                if (write)
                {
                    // The writer holds the lock only for this copy and a few counters; the disk work runs outside it.
                    _snapshot.Clear();
                    foreach (var pair in _values)
                        _snapshot.Add(pair);
                }
            }

            bool written = !write || WriteSnapshot();

            lock (_gate)
            {
                if (written && write)
                {
                    _savedVersion = version;
                    _fileWrites++;
                }
                else if (!written && !_hasPending)
                {
                    // Try again a delay later; the values are safe in memory meanwhile.
                    _hasPending = true;
                    _pendingSinceMs = Environment.TickCount64;
                }
                _flushServed = ticket;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Caller holds _gate. False when the writer should stop.
    private bool WaitForWork()
    {
        while (true)
        {
            if (_flushServed < _flushRequested)
                return true;
            if (_saveRequested && _version != _savedVersion)
                return true;
            if (_stopping)
                return false;
            if (!_hasPending)
            {
                Monitor.Wait(_gate, _pollMs);
                continue;
            }
            long wait = _pendingSinceMs + _delayMs - Environment.TickCount64;
            if (wait <= 0)
                return true;
            Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
        }
    }

    private bool WriteSnapshot()
    {
        try
        {
            // Sorted so the file reads, and compares, the same from one write to the next.
            _snapshot.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            _buffer.ResetWrittenCount();
            PreferenceFileFormat.Write(_snapshot, _buffer);
            _file!.Write(_buffer.WrittenSpan);
            if (_lastWriteError is not null)
                _log.Write($"Preferences saved to {_paths!.File} again");
            _lastWriteError = null;
            return true;
        }
        catch (Exception e)
        {
            _file!.DiscardTemp();
            // Once per run of failures, not once a second while the disk stays full.
            if (e.Message != _lastWriteError)
            {
                _log.Write($"Could not save preferences to {_paths!.File} ({e.Message}); " +
                           "they stay in memory and the next write tries again");
            }
            _lastWriteError = e.Message;
            return false;
        }
    }
}
