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
        Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), Folder, "log.txt");

    public static string DataFolder =>
        Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), Folder);

    static string Base(string variable, string fallbackUnderHome)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
            return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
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
