namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>
/// A scene built from a scene file (<c>content/scenes/Name.scene.yaml</c>). Each build makes fresh detached
/// objects; it may run on a worker thread and reports progress as objects are built. The parsed file is kept
/// while the file is unchanged, so loading the same scene again (a level restart) skips the parsing.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    readonly object gate = new();
    ParsedFile? parsed;

    public SceneFileSource(string path, SceneTypeRegistry types, PrefabLibrary prefabs, SceneGeneratorRegistry generators,
        SceneParameters? parameters = null)
    {
        Path = path;
        Types = types;
        Prefabs = prefabs;
        Generators = generators;
        Parameters = parameters ?? SceneParameters.None;
        DisplayName = prefabs.Folder.DisplayFile(path);
    }

    public string Path { get; }

    /// <summary>The file's name in messages ("content/scenes/Start.scene.yaml").</summary>
    public string DisplayName { get; }

    public SceneTypeRegistry Types { get; }

    public PrefabLibrary Prefabs { get; }

    public SceneGeneratorRegistry Generators { get; }

    public SceneParameters Parameters { get; }

    public SceneContent Build(SceneBuildContext context) => Build(context.ReportProgress);

    /// <summary>Builds the scene's objects without a game (content checks and tools); progress 0..1 is optional.</summary>
    public SceneContent Build(Action<float>? progress = null) => new SceneFileBuild(this, progress).Run();

    /// <summary>The file's top mapping: the kept one while the file's time and length are unchanged, else parsed anew.</summary>
    internal YamlMappingNode Document()
    {
        var info = new FileInfo(Path);
        if (!info.Exists)
            throw SceneFileError.InFile(DisplayName, "no such file");
        var stamp = (info.LastWriteTimeUtc, info.Length);
        lock (gate)
        {
            if (parsed != null && parsed.Stamp == stamp)
                return parsed.Root;
        }
        var root = YamlFile.LoadMapping(Path, DisplayName);
        lock (gate)
            parsed = new ParsedFile(root, stamp);
        return root;
    }

    sealed record ParsedFile(YamlMappingNode Root, (DateTime, long) Stamp);

    public override string ToString() => Parameters.Count == 0 ? DisplayName : $"{DisplayName} ({Parameters})";
}
