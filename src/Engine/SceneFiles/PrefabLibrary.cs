namespace CityBus.Engine.SceneFiles;

using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using YamlDotNet.RepresentationModel;

/// <summary>
/// The prefabs of a content folder: <c>prefabs/Tree</c> is <c>content/prefabs/Tree.prefab.yaml</c>, one root object
/// in the scene-file object syntax. Each file is parsed once and kept (also across threads); every use builds
/// fresh objects from it. A file that failed to parse is read again next time, so a fixed file is picked up.
/// </summary>
public sealed class PrefabLibrary
{
    public const string Extension = ".prefab.yaml";

    readonly ConcurrentDictionary<string, Lazy<PrefabDocument>> documents = new(StringComparer.Ordinal);

    public PrefabLibrary(string contentFolder)
        : this(new ContentFolder(contentFolder))
    {
    }

    public PrefabLibrary(ContentFolder folder) => Folder = folder;

    public ContentFolder Folder { get; }

    /// <summary>How many prefab files have been parsed and kept.</summary>
    public int LoadedCount => documents.Values.Count(d => d.IsValueCreated);

    /// <summary>
    /// The parsed prefab, or false with the reason when the name is not a prefab file; a file with a syntax
    /// error throws a <see cref="SceneBuildException"/> naming its own line.
    /// </summary>
    internal bool TryGet(string name, [NotNullWhen(true)] out PrefabDocument? document, out string problem)
    {
        document = null;
        if (!Folder.TryResolve(name, out _, out problem))
            return false;
        Folder.TryResolve(name + Extension, out string path, out _);
        if (!File.Exists(path))
        {
            string hint = name.EndsWith(".yaml", StringComparison.Ordinal) ? "; write the name without the file extension" : "";
            problem = $"no prefab '{name}': {Folder.Display(name + Extension)} does not exist{hint}";
            return false;
        }
        var lazy = documents.GetOrAdd(name, n => new Lazy<PrefabDocument>(() => Parse(n, path)));
        try
        {
            document = lazy.Value;
            return true;
        }
        catch
        {
            documents.TryRemove(new KeyValuePair<string, Lazy<PrefabDocument>>(name, lazy));
            throw;
        }
    }

    PrefabDocument Parse(string name, string path)
    {
        string display = Folder.Display(name + Extension);
        var root = YamlFile.Load(path, display);
        if (root is not YamlMappingNode mapping)
            throw SceneFileError.At(display, root, "a prefab file holds one object (a mapping with name:, components:, children:)");
        return new PrefabDocument(name, display, mapping, ObjectCounter.CountObject(mapping, _ => 1));
    }
}

/// <summary>One parsed prefab file; one instance per file, compared by identity.</summary>
internal sealed class PrefabDocument(string name, string file, YamlMappingNode root, int objectCount)
{
    public string Name { get; } = name;

    /// <summary>The file's name in messages.</summary>
    public string File { get; } = file;

    public YamlMappingNode Root { get; } = root;

    /// <summary>Objects the file itself writes (a nested prefab counts as one), for progress.</summary>
    public int ObjectCount { get; } = objectCount;
}

/// <summary>Counts the objects a scene file will build, so progress can move with the building.</summary>
internal static class ObjectCounter
{
    public static int CountList(YamlNode? list, Func<YamlNode, int> prefabSize)
    {
        int count = 0;
        if (list is YamlSequenceNode sequence)
            foreach (var node in sequence.Children)
                count += CountObject(node, prefabSize);
        return count;
    }

    public static int CountObject(YamlNode node, Func<YamlNode, int> prefabSize)
    {
        if (node is not YamlMappingNode mapping)
            return 1;
        int own = 1, children = 0;
        foreach (var (key, value) in mapping.Children)
        {
            string? name = (key as YamlScalarNode)?.Value;
            if (name == "prefab")
                own = prefabSize(value);
            else if (name == "children")
                children = CountList(value, prefabSize);
        }
        return own + children;
    }
}
