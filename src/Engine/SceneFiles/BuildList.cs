/*
 * Turns the ordered scene list of a content folder into scene-file sources for a catalogue. Load
 * parses the YAML and passes the list's nodes one by one through ReadEntry, which checks keys,
 * file and parameters and throws at the offending node, so a BuildList comes into being only after
 * its whole list has passed. ToCatalogue and AddTo then walk Entries in order and get a source per
 * entry from SourceFor. Loading checks that the scene files exist but does not read them.
 */
namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>One scene of the build list: its name, its file, and the parameters its file reads as <c>${name}</c>.</summary>
public sealed record BuildListEntry(string Name, string File, SceneParameters Parameters, long Line);

/// <summary>
/// The build list, <c>content/build.yaml</c>: the scenes the game can load, build index = position in the list.
/// Entries of a numbered family may share one file and tell it apart by parameters:
/// <c>{ name: Stage4, file: scenes/Stage.scene.yaml, parameters: { stage: 4 } }</c>.
/// </summary>
public sealed class BuildList
{
    public const string FileName = "build.yaml";

    /// <summary>
    /// Private, so an instance comes from Load and its entries have been checked against this same
    /// folder; SourceFor relies on that.
    /// </summary>
    BuildList(ContentFolder folder, IReadOnlyList<BuildListEntry> entries)
    {
        Folder = folder;
        Entries = entries;
    }

    public ContentFolder Folder { get; }

    public IReadOnlyList<BuildListEntry> Entries { get; }

    /// <summary>Reads and checks the build list: names unique, every file present.</summary>
    public static BuildList Load(ContentFolder folder)
    {
        string display = folder.Display(FileName);
        var root = YamlFile.LoadMapping(Path.Combine(folder.Root, FileName), display);
        YamlSequenceNode? scenes = null;
        foreach (var (key, value) in root.Children)
        {
            // An unknown top-level key is an error rather than being skipped, so a misspelt
            // 'scenes:' is reported at its own line.
            string name = SceneFileBuild.KeyText(key, display);
            if (name != "scenes")
                throw SceneFileError.At(display, key, $"unknown key '{name}': the build list holds 'scenes:'");
            scenes = value as YamlSequenceNode ?? throw SceneFileError.At(display, value, "scenes: expected a list of { name:, file: }");
        }
        // Reached when the root mapping has no keys. An empty list, 'scenes: []', passes and gives
        // a build list without entries.
        if (scenes == null)
            throw SceneFileError.InFile(display, "no 'scenes:' list");

        var entries = new List<BuildListEntry>();
        foreach (var node in scenes.Children)
        {
            var entry = ReadEntry(node, display, folder);
            // Names are compared exactly, so Stage4 and stage4 are two scenes. On a repeat the
            // later entry is the error, and the message gives the line of the earlier one.
            var earlier = entries.FirstOrDefault(e => e.Name == entry.Name);
            if (earlier != null)
                throw SceneFileError.At(display, node, $"{entry.Name}: already in the build list at line {earlier.Line}");
            entries.Add(entry);
        }
        return new BuildList(folder, entries);
    }

    public static BuildList Load(string contentFolder) => Load(new ContentFolder(contentFolder));

    /// <summary>A catalogue holding a scene-file source per entry, in order.</summary>
    public SceneCatalogue ToCatalogue(SceneTypeRegistry types, PrefabLibrary prefabs, SceneGeneratorRegistry generators)
    {
        var catalogue = new SceneCatalogue();
        AddTo(catalogue, types, prefabs, generators);
        return catalogue;
    }

    /// <summary>Appends the entries to a catalogue (build indices continue from its count).</summary>
    public void AddTo(SceneCatalogue catalogue, SceneTypeRegistry types, PrefabLibrary prefabs, SceneGeneratorRegistry generators)
    {
        foreach (var entry in Entries)
            catalogue.Add(entry.Name, SourceFor(entry, types, prefabs, generators));
    }

    public SceneFileSource SourceFor(BuildListEntry entry, SceneTypeRegistry types, PrefabLibrary prefabs, SceneGeneratorRegistry generators)
    {
        // The result can be ignored for an entry of this list, because ReadEntry already resolved
        // the same name in the same folder. Pass entries of this list: for a name that does not
        // resolve, path would come back empty.
        Folder.TryResolve(entry.File, out string path, out _);
        return new SceneFileSource(path, types, prefabs, generators, entry.Parameters);
    }

    static BuildListEntry ReadEntry(YamlNode node, string display, ContentFolder folder)
    {
        if (node is not YamlMappingNode mapping)
            throw SceneFileError.At(display, node, "a build-list entry is { name: SceneName, file: scenes/Name.scene.yaml }");
        string? name = null, file = null;
        // Kept so that the file errors below point at the file value's own line instead of the
        // start of the entry.
        YamlNode? fileNode = null;
        var parameters = new Dictionary<string, string>();
        foreach (var (keyNode, value) in mapping.Children)
        {
            string key = SceneFileBuild.KeyText(keyNode, display);
            switch (key)
            {
                case "name":
                    name = Scalar(value, display, "name");
                    break;
                case "file":
                    file = Scalar(value, display, "file");
                    fileNode = value;
                    break;
                case "parameters":
                    ReadParameters(value, display, parameters);
                    break;
                default:
                    throw SceneFileError.At(display, keyNode, $"unknown key '{key}' (an entry has name:, file: and optionally parameters:)");
            }
        }
        // An empty name stops here, while an empty file text goes on to TryResolve, which reports
        // it as an empty name.
        if (string.IsNullOrEmpty(name) || file == null || fileNode == null)
            throw SceneFileError.At(display, node, "a build-list entry needs name: and file:");
        // The form of the name is checked before the disk is touched: scenes/../x.yaml splits into
        // 'scenes', '..' and 'x.yaml' and is refused for its second part.
        if (!folder.TryResolve(file, out string path, out string problem))
            throw SceneFileError.At(display, fileNode, $"{name}.file: {problem}");
        if (!System.IO.File.Exists(path))
            throw SceneFileError.At(display, fileNode, $"{name}.file: {folder.Display(file)} does not exist");
        // Leaving out parameters: and writing an empty mapping both end as SceneParameters.None.
        // The line is stored for the duplicate-name message in Load.
        return new BuildListEntry(name, file, parameters.Count == 0 ? SceneParameters.None : new SceneParameters(parameters), node.Start.Line);
    }

    static void ReadParameters(YamlNode value, string display, Dictionary<string, string> parameters)
    {
        if (value is not YamlMappingNode mapping)
            throw SceneFileError.At(display, value, "parameters: expected a mapping { name: value }");
        foreach (var (keyNode, v) in mapping.Children)
        {
            string key = SceneFileBuild.KeyText(keyNode, display);
            if (!SceneParameters.IsName(key))
                throw SceneFileError.At(display, keyNode, $"parameters: '{key}' is not a parameter name (letters, digits and '_')");
            // Values stay text whatever they look like: { stage: 4 } is stored as "4".
            parameters[key] = Scalar(v, display, key);
        }
    }

    /// <summary>
    /// Mappings, lists and scalars without a value are refused; an empty text passes, so callers
    /// that need content must check for it.
    /// </summary>
    static string Scalar(YamlNode node, string display, string key) =>
        node is YamlScalarNode { Value: { } text } ? text : throw SceneFileError.At(display, node, $"{key}: expected a text");
}
