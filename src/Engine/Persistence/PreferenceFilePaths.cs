namespace CityBus.Engine.Persistence;

using System.Globalization;

/// <summary>The preferences file and the files kept next to it: the write in progress, the last good copy, damaged copies.</summary>
internal sealed record PreferenceFilePaths(string File)
{
    public string Temp => File + ".tmp";

    public string Backup => File + ".bak";

    public string Folder => Path.GetDirectoryName(File) ?? ".";

    public static PreferenceFilePaths For(string filePath) => new(Path.GetFullPath(filePath));

    /// <summary>A name for a damaged copy that no earlier damaged copy uses.</summary>
    public string FreeDamagedName(DateTime utcNow)
    {
        string stem = File + ".damaged-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; System.IO.File.Exists(name); n++)
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }
}
