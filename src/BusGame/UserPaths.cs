namespace CityBus.App;

/// <summary>Where the game keeps its files on this desktop (the XDG folders, falling back to the home folder).</summary>
public static class UserPaths
{
    const string Folder = "citybus";

    public static string PreferencesFile =>
        Path.Combine(Base("XDG_CONFIG_HOME", ".config"), Folder, "prefs.json");

    public static string SettingsFile =>
        Path.Combine(Base("XDG_CONFIG_HOME", ".config"), Folder, "settings.json");

    public static string LogFile =>
        Path.Combine(StateFolder, "log.txt");

    public static string DataFolder =>
        Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), Folder);

    static string StateFolder => Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), Folder);

    /// <summary>Where F12 puts screenshots: the desktop's pictures folder, or the game's state folder when there is none.</summary>
    public static string ScreenshotFolder =>
        PicturesFolder(Environment.GetEnvironmentVariable, Home, Base("XDG_CONFIG_HOME", ".config"))
        ?? Path.Combine(StateFolder, "screenshots");

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// The XDG pictures folder: XDG_PICTURES_DIR, or its line in user-dirs.dirs (<c>XDG_PICTURES_DIR="$HOME/Pictures"</c>).
    /// Null when neither names one, or it is the home folder itself (the desktop's way of switching it off).
    /// </summary>
    internal static string? PicturesFolder(Func<string, string?> environment, string home, string configFolder)
    {
        string? value = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(value))
            value = FromUserDirs(Path.Combine(configFolder, "user-dirs.dirs"));
        if (string.IsNullOrWhiteSpace(value))
            return null;
        if (value.StartsWith("$HOME", StringComparison.Ordinal))
            value = home + value["$HOME".Length..];
        if (!Path.IsPathRooted(value))
            return null;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        return full == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? null : full;
    }

    static string? FromUserDirs(string file)
    {
        try
        {
            if (!File.Exists(file))
                return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    continue;
                string value = line["XDG_PICTURES_DIR=".Length..].Trim();
                return value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file names no folder.
        }
        return null;
    }

    static string Base(string variable, string fallbackUnderHome)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
            return value;
        return Path.Combine(Home, fallbackUnderHome);
    }
}

/// <summary>
/// Every file one run of the game reads and writes. By default they live in the user's folders; with a data
/// folder (<c>--data-dir</c>) all of them live in that one folder, so runs side by side never share a file.
/// </summary>
public sealed record RunFiles(string PreferencesFile, string SettingsFile, string LogFile, string DataFolder)
{
    public static RunFiles OfUser() =>
        new(UserPaths.PreferencesFile, UserPaths.SettingsFile, UserPaths.LogFile, UserPaths.DataFolder);

    public static RunFiles In(string folder)
    {
        string root = Path.GetFullPath(folder);
        return new(Path.Combine(root, "prefs.json"), Path.Combine(root, "settings.json"), Path.Combine(root, "log.txt"), root);
    }

    /// <summary>The files of a run with these options: the data folder's or the user's, with <c>--prefs</c> on top.</summary>
    public static RunFiles For(CommandLine options)
    {
        var files = options.DataDir == null ? OfUser() : In(options.DataDir);
        return options.PrefsPath == null ? files : files with { PreferencesFile = Path.GetFullPath(options.PrefsPath) };
    }
}
