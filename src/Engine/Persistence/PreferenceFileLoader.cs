namespace CityBus.Engine.Persistence;

/// <summary>
/// What the store starts with, and whether the file must be written again to match it. A store that is
/// <c>KeepFileAsIs</c> plays from memory and never writes: the file is one this build must not replace.
/// </summary>
internal sealed record LoadedPreferences(Dictionary<string, PrefValue> Values, bool NeedsWrite, bool FileIsGood, bool KeepFileAsIs = false);

/// <summary>
/// Reads the preferences file at start-up. A damaged file never stops the game and never silently
/// loses good keys: it is moved aside, what can still be read is kept, the last good copy fills in the
/// rest, and the log says what happened and where the damaged copy went.
/// </summary>
internal sealed class PreferenceFileLoader(PreferenceFilePaths paths, PreferenceLog log)
{
    private const int KeysNamedInLog = 5;

    // The last good copy, read once and only when needed.
    private ParsedPreferences? backup;
    private bool backupRead;
    private string? backupAside;

    public LoadedPreferences Load()
    {
        RemoveStaleTemp();

        ParsedPreferences main;
        try
        {
            main = PreferenceFileFormat.Parse(File.ReadAllBytes(paths.File));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return LoadWithoutFile();
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damage: the file (or its folder) is there but not ours to read, so nothing may replace it.
            log.Write($"Preferences file {paths.File} cannot be read ({e.Message}); starting from the defaults " +
                      "and saving nothing this run, so what is there stays as it is");
            return new LoadedPreferences([], NeedsWrite: false, FileIsGood: false, KeepFileAsIs: true);
        }
        catch (IOException e)
        {
            main = ParsedPreferences.Unusable($"it cannot be read: {e.Message}");
        }

        if (main.UnknownFormat is not null)
            return KeepAsIs(paths.File, main);
        if (main.IsClean)
            return new LoadedPreferences(main.Entries, NeedsWrite: false, FileIsGood: true);

        var (aside, asideMoved) = KeepDamagedCopy();
        string outcome = main.Unreadable is null ? KeepReadableEntries(main) : FallBackToBackup();
        string what = main.Unreadable ?? DescribeBadEntries(main.BadEntries);
        log.Write($"Preferences file {paths.File} is damaged ({what}); {aside}; {outcome}");
        return new LoadedPreferences(
            main.Unreadable is null ? main.Entries : LastGoodOrEmpty(),
            NeedsWrite: true,
            FileIsGood: asideMoved);
    }

    // A newer build's file: its values are played with, and neither it nor its last good copy is written over.
    private LoadedPreferences KeepAsIs(string file, ParsedPreferences parsed)
    {
        log.Write($"Preferences file {file} has \"format\": {parsed.UnknownFormat}, which this build does not know " +
                  $"(it writes {PreferenceFileFormat.FormatVersion}); playing from the {(parsed.Entries.Count == 1 ? "1 entry" : $"{parsed.Entries.Count} entries")} it could read " +
                  "and saving nothing this run, so the file stays as it is for the build that wrote it");
        return new LoadedPreferences(parsed.Entries, NeedsWrite: false, FileIsGood: false, KeepFileAsIs: true);
    }

    /// <summary>The last good copy as read, without keeping a damaged one aside yet.</summary>
    private ParsedPreferences? PeekBackup()
    {
        if (backupRead)
            return backup;
        backupRead = true;
        if (!File.Exists(paths.Backup))
            return null;
        try
        {
            backup = PreferenceFileFormat.Parse(File.ReadAllBytes(paths.Backup));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backup = ParsedPreferences.Unusable($"it cannot be read: {e.Message}");
        }
        return backup;
    }

    private ParsedPreferences? Backup()
    {
        var backup = PeekBackup();
        // A damaged copy would be overwritten by the next save: it goes aside like a damaged file, and what
        // could be read from it stays in hand.
        if (backup is { IsClean: false } && backupAside is null)
            backupAside = SafeFile.KeepAside(paths.Backup, out _);
        return backup;
    }

    /// <summary>"(what was wrong), kept it aside as NAME", for a last good copy that was not clean.</summary>
    private string BackupDamage(ParsedPreferences backup) =>
        $"({backup.Unreadable ?? (backup.BadEntries.Count > 0 ? DescribeBadEntries(backup.BadEntries) : $"its \"format\": {backup.UnknownFormat} is unknown")}), {backupAside}";

    private Dictionary<string, PrefValue> LastGoodOrEmpty() =>
        Backup() is { Unreadable: null } backup ? backup.Entries : [];

    // The file is replaced by a rename, so it only goes missing when someone removed it, or when a
    // damaged one was moved aside and the game stopped before writing anew: then the last good copy is the truth.
    private LoadedPreferences LoadWithoutFile()
    {
        var backup = PeekBackup();
        if (backup is null)
            return new LoadedPreferences([], NeedsWrite: false, FileIsGood: true);
        if (backup.UnknownFormat is not null)
            return KeepAsIs(paths.Backup, backup);
        backup = Backup()!;
        if (backup.IsClean)
        {
            log.Write($"Preferences file {paths.File} is missing; using the last good copy {paths.Backup}");
            return new LoadedPreferences(backup.Entries, NeedsWrite: true, FileIsGood: true);
        }
        string outcome = backup.Unreadable is null ? $"using its {Count(backup.Entries.Count)}" : "starting from the defaults";
        log.Write($"Preferences file {paths.File} is missing and its last good copy {paths.Backup} is damaged {BackupDamage(backup)}; {outcome}");
        return new LoadedPreferences(backup.Unreadable is null ? backup.Entries : [], NeedsWrite: backup.Unreadable is null, FileIsGood: true);
    }

    private string FallBackToBackup()
    {
        var backup = Backup();
        if (backup is null)
            return "no last good copy, so starting from the defaults";
        if (backup.Unreadable is not null)
            return $"the last good copy {paths.Backup} is damaged too {BackupDamage(backup)}, so starting from the defaults";
        if (!backup.IsClean)
            return $"the last good copy {paths.Backup} is damaged too {BackupDamage(backup)}, so using its {Count(backup.Entries.Count)}";
        return $"using the last good copy {paths.Backup}";
    }

    private static string Count(int readable) => readable == 1 ? "1 readable entry" : $"{readable} readable entries";

    private string KeepReadableEntries(ParsedPreferences main)
    {
        var restored = new List<string>();
        var lost = new List<string>();
        var backup = Backup() is { Unreadable: null } good ? good : null;
        foreach (string key in main.BadEntries.Keys)
        {
            if (backup is not null && backup.Entries.TryGetValue(key, out var value))
            {
                main.Entries[key] = value;
                restored.Add(key);
            }
            else
            {
                lost.Add(key);
            }
        }

        int readable = main.Entries.Count - restored.Count;
        var said = new List<string>
        {
            readable switch
            {
                0 => "no entry was readable",
                1 => "kept the 1 readable entry",
                _ => $"kept the {readable} readable entries",
            },
        };
        if (restored.Count > 0)
            said.Add($"took {NameKeys(restored)} from the last good copy {paths.Backup}");
        if (lost.Count > 0)
            said.Add($"{NameKeys(lost)} {(lost.Count == 1 ? "starts from its default" : "start from their defaults")}");
        if (Backup() is { IsClean: false } damaged)
            said.Add($"the last good copy {paths.Backup} is damaged too {BackupDamage(damaged)}");
        return string.Join("; ", said);
    }

    private static string DescribeBadEntries(Dictionary<string, string> bad)
    {
        var named = bad.Take(KeysNamedInLog).Select(pair => $"\"{SafeFile.OneLine(pair.Key, 60)}\": {pair.Value}");
        string more = bad.Count > KeysNamedInLog ? $"; and {bad.Count - KeysNamedInLog} more" : "";
        string count = bad.Count == 1 ? "1 entry cannot be read" : $"{bad.Count} entries cannot be read";
        return $"{count}: {string.Join("; ", named)}{more}";
    }

    private static string NameKeys(List<string> keys)
    {
        string named = string.Join(", ", keys.Take(KeysNamedInLog).Select(k => $"\"{SafeFile.OneLine(k, 60)}\""));
        return keys.Count > KeysNamedInLog ? $"{named} and {keys.Count - KeysNamedInLog} more" : named;
    }

    /// <summary>Moves the damaged file aside (or at least copies it) and says where it went.</summary>
    private (string Said, bool Moved) KeepDamagedCopy()
    {
        string said = SafeFile.KeepAside(paths.File, out bool moved);
        return (said, moved);
    }

    // Left by a crash during a write; the file and its last good copy still hold the content from before it.
    private void RemoveStaleTemp()
    {
        RemoveStale(paths.Temp, "an unfinished preferences write", paths.File);
        RemoveStale(paths.BackupTemp, "an unfinished refresh of the last good copy", paths.Backup);
    }

    private void RemoveStale(string temp, string what, string unaffected)
    {
        if (!File.Exists(temp))
            return;
        try
        {
            File.Delete(temp);
            log.Write($"Removed {temp}, {what} from an earlier run; {unaffected} is unaffected");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Ignoring {temp}, {what} from an earlier run (cannot remove it: {e.Message})");
        }
    }
}
