namespace CityBus.Platform.GameServices;

using System.Text.Json;
using System.Text.Json.Serialization;
using CityBus.Engine;
using CityBus.Engine.Persistence;

/// <summary>
/// What the platform remembers between runs: each achievement's progress and each board's best score and number
/// of posts. Kept in a small file of its own, written whole and atomically after every change. A damaged file is
/// set aside under a name of its own and a fresh state used; out-of-range values are dropped. Either way the log
/// says so in one line.
/// </summary>
internal sealed class GameServicesState
{
    internal sealed class Achievement
    {
        public double Progress { get; set; }
        public DateTimeOffset? UnlockedAt { get; set; }
    }

    internal sealed class Board
    {
        public long Best { get; set; }
        public int Posts { get; set; }
    }

    sealed class FileModel
    {
        public int Version { get; set; } = 1;
        public Dictionary<string, Achievement> Achievements { get; set; } = new();
        public Dictionary<string, Board> Boards { get; set; } = new();
    }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    readonly string? path;
    readonly EngineLog log;
    FileModel model = new();

    public GameServicesState(string? path, EngineLog log)
    {
        this.path = path;
        this.log = log;
        if (path != null)
            Load(path);
    }

    public IReadOnlyDictionary<string, Achievement> Achievements => model.Achievements;

    public IReadOnlyDictionary<string, Board> Boards => model.Boards;

    /// <summary>Raises an achievement's progress (never lowers it); true when this call unlocked it.</summary>
    public bool ReportProgress(string id, double percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (!model.Achievements.TryGetValue(id, out var a))
            model.Achievements[id] = a = new Achievement();
        bool unlocks = a.UnlockedAt == null && percent >= 100;
        a.Progress = Math.Max(a.Progress, percent);
        if (unlocks)
            a.UnlockedAt = DateTimeOffset.UtcNow;
        Save();
        return unlocks;
    }

    public void ReportScore(string boardId, long score)
    {
        if (!model.Boards.TryGetValue(boardId, out var b))
            model.Boards[boardId] = b = new Board { Best = score };
        b.Best = Math.Max(b.Best, score);
        b.Posts++;
        Save();
    }

    void Load(string file)
    {
        if (!File.Exists(file))
            return;
        try
        {
            var loaded = JsonSerializer.Deserialize<FileModel>(File.ReadAllText(file), Json)
                ?? throw new JsonException("the file is empty");
            model = Sanitised(loaded, file);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Each damaged file keeps a name of its own, so a later damage never overwrites an earlier one.
            string aside = SafeFile.KeepAside(file, out _);
            log.Warning($"Game services: the saved state in {file} could not be read ({SafeFile.OneLine(e.Message)}); {aside}; a fresh state is used");
            model = new FileModel();
        }
    }

    FileModel Sanitised(FileModel loaded, string file)
    {
        var clean = new FileModel();
        int dropped = 0;
        foreach (var (id, a) in loaded.Achievements ?? new())
        {
            if (a == null || string.IsNullOrEmpty(id) || !double.IsFinite(a.Progress) || a.Progress is < 0 or > 100)
            {
                dropped++;
                continue;
            }
            clean.Achievements[id] = a;
        }
        foreach (var (id, b) in loaded.Boards ?? new())
        {
            if (b == null || string.IsNullOrEmpty(id) || b.Posts < 0)
            {
                dropped++;
                continue;
            }
            clean.Boards[id] = b;
        }
        // The next save writes the state without them, so the file as it was goes aside first.
        if (dropped > 0)
            log.Warning($"Game services: {dropped} saved entr{(dropped == 1 ? "y was" : "ies were")} out of range and left out; {SafeFile.KeepAside(file, out _)}");
        return clean;
    }

    void Save()
    {
        if (path == null)
            return;
        try
        {
            SafeFile.Replace(path, JsonSerializer.SerializeToUtf8Bytes(model, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Game services: cannot write {path}: {SafeFile.OneLine(e.Message)}; the state stays in memory");
        }
    }
}
