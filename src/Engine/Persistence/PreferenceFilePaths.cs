namespace CityBus.Engine.Persistence;

/// <summary>The preferences file and the files kept next to it: the write in progress, the last good copy, damaged copies.</summary>
internal sealed record PreferenceFilePaths(string File)
{
    public string Temp => File + ".tmp";

    public string Backup => File + ".bak";

    public string BackupTemp => Backup + ".tmp";

    public string Folder => Path.GetDirectoryName(File) ?? ".";

    public static PreferenceFilePaths For(string filePath) => new(Path.GetFullPath(filePath));
}
