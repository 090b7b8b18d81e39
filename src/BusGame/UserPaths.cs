namespace CityBus.App;

/// <summary>Where the game keeps its files on this desktop (the XDG folders, falling back to the home folder).</summary>
public static class UserPaths
{
    const string Folder = "citybus";

    public static string PreferencesFile =>
        Path.Combine(Base("XDG_CONFIG_HOME", ".config"), Folder, "prefs.json");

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
