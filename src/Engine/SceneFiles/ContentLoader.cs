namespace CityBus.Engine.SceneFiles;

/// <summary>
/// Loads a content folder: the build list into a scene catalogue, with the registries its scene files use.
/// A missing folder or build list is a one-line <see cref="SceneBuildException"/>.
/// </summary>
public static class ContentLoader
{
    /// <param name="contentFolder">The folder holding <c>build.yaml</c>, <c>scenes/</c> and <c>prefabs/</c>.</param>
    /// <param name="types">Component types the scene files may name; default: the engine's only.</param>
    /// <param name="generators">Generators the scene files may use; default: row, grid and scatter.</param>
    public static GameContent Load(string contentFolder, SceneTypeRegistry? types = null, SceneGeneratorRegistry? generators = null)
    {
        var folder = new ContentFolder(contentFolder);
        if (!folder.Exists)
            throw new SceneBuildException($"content folder not found: {folder.Root}");
        if (!File.Exists(Path.Combine(folder.Root, BuildList.FileName)))
            throw new SceneBuildException($"{folder.Display(BuildList.FileName)}: no such file (the build list of {folder.Root})");
        types ??= new SceneTypeRegistry();
        generators ??= new SceneGeneratorRegistry();
        var prefabs = new PrefabLibrary(folder);
        var buildList = BuildList.Load(folder);
        return new GameContent(folder, buildList, buildList.ToCatalogue(types, prefabs, generators), types, prefabs, generators);
    }
}

/// <summary>A loaded content folder: the catalogue for the game and the registries behind its scene files.</summary>
public sealed class GameContent(
    ContentFolder folder,
    BuildList buildList,
    SceneCatalogue catalogue,
    SceneTypeRegistry types,
    PrefabLibrary prefabs,
    SceneGeneratorRegistry generators)
{
    public ContentFolder Folder { get; } = folder;

    public BuildList BuildList { get; } = buildList;

    /// <summary>The scenes by name and build index, ready for <c>new Game(catalogue)</c>.</summary>
    public SceneCatalogue Catalogue { get; } = catalogue;

    public SceneTypeRegistry Types { get; } = types;

    public PrefabLibrary Prefabs { get; } = prefabs;

    /// <summary>Register the game's own generators here before the first scene loads.</summary>
    public SceneGeneratorRegistry Generators { get; } = generators;

    /// <summary>The source of a scene of the build list, by name.</summary>
    public SceneFileSource SourceOf(string sceneName)
    {
        int index = Catalogue.IndexOf(sceneName);
        if (index < 0)
            throw new ArgumentException($"the build list has no scene '{sceneName}'");
        return Catalogue.SourceOf(index) as SceneFileSource
            ?? throw new ArgumentException($"'{sceneName}' is not built from a scene file");
    }

    /// <summary>Builds a scene's objects without a game, to check a scene file or to look at what it holds.</summary>
    public SceneContent BuildDetached(string sceneName) => SourceOf(sceneName).Build();
}
