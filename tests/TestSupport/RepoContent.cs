namespace CityBus.TestSupport;

using CityBus.Engine.SceneFiles;

/// <summary>The repository's content folder, found above the test's output folder: what the game ships.</summary>
public static class RepoContent
{
    public static string Folder { get; } = Find();

    /// <summary>The repository's own folder, which holds the content folder.</summary>
    public static string Repository => Path.GetDirectoryName(Folder)!;

    /// <summary>The full path of a file in the content folder ("scenes/levels/CareerLevel.scene.yaml").</summary>
    public static string PathOf(string relative) => Path.Combine(Folder, relative);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildList.FileName)))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no content/{BuildList.FileName} above {AppContext.BaseDirectory}");
    }
}
