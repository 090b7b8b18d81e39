namespace CityBus.Engine.SceneFiles;

/// <summary>
/// The content folder: turns the relative names written in content files ("scenes/Level.scene.yaml",
/// "prefabs/Tree") into file paths that cannot leave the folder, and back into short names for messages.
/// </summary>
public sealed class ContentFolder
{
    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        DisplayName = Path.GetFileName(Root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>The folder's own name, the start of every file name in messages ("content/scenes/...").</summary>
    public string DisplayName { get; }

    public bool Exists => Directory.Exists(Root);

    /// <summary>The file name used in messages for a relative name: "content/prefabs/Tree.prefab.yaml".</summary>
    public string Display(string relative) => DisplayName + "/" + relative;

    /// <summary>The name of a file for messages: relative to the folder when it lies inside, else as given.</summary>
    public string DisplayFile(string path)
    {
        string full = Path.GetFullPath(path);
        string relative = Path.GetRelativePath(Root, full);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return path;
        return Display(relative.Replace(Path.DirectorySeparatorChar, '/'));
    }

    /// <summary>
    /// The full path of a relative content name, or why it is not one: names use '/' between folders and
    /// letters, digits, spaces, '_', '-' and '.' within them, and never step out of the folder.
    /// </summary>
    public bool TryResolve(string relative, out string fullPath, out string problem)
    {
        fullPath = "";
        problem = "";
        if (relative.Length == 0)
        {
            problem = "the name is empty";
            return false;
        }
        if (relative[0] == '/' || relative.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            problem = $"'{relative}' must be a name inside the content folder, like prefabs/Tree";
            return false;
        }
        foreach (string part in relative.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Trim() != part || !part.All(IsNameChar))
            {
                problem = $"'{relative}' is not a content name: use folder/Name with letters, digits, spaces, '_', '-' or '.'";
                return false;
            }
        }
        fullPath = Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
        return true;
    }

    static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ';
}
