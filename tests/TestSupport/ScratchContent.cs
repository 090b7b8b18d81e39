namespace CityBus.TestSupport;

using CityBus.Engine;
using CityBus.Engine.SceneFiles;

/// <summary>A throw-away content folder with the files a test writes, and the registries that read them.</summary>
public class ScratchContent : IDisposable
{
    public const string ScenePath = "scenes/Test.scene.yaml";

    readonly string parent;

    public ScratchContent(SceneTypeRegistry types, SceneGeneratorRegistry? generators = null)
    {
        parent = Path.Combine(Path.GetTempPath(), "scenefiles-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(parent, "content");
        Directory.CreateDirectory(Root);
        Types = types;
        Generators = generators ?? new SceneGeneratorRegistry();
        Prefabs = new PrefabLibrary(Root);
    }

    public string Root { get; }

    public SceneTypeRegistry Types { get; }

    public SceneGeneratorRegistry Generators { get; }

    public PrefabLibrary Prefabs { get; }

    public ScratchContent Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ScratchContent Prefab(string name, string yaml) => Write($"prefabs/{name}.prefab.yaml", yaml);

    /// <summary>Copies a folder of another content folder (the shipped one's "prefabs", say) to the same place here.</summary>
    public ScratchContent CopyFolder(string from, string relative)
    {
        CopyTree(Path.Combine(from, relative), Path.Combine(Root, relative));
        return this;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public SceneFileSource Source(string relative = ScenePath, SceneParameters? parameters = null) =>
        new(Path.Combine(Root, relative), Types, Prefabs, Generators, parameters);

    /// <summary>Writes the scene file and builds it without a game.</summary>
    public SceneContent Build(string sceneYaml)
    {
        Write(ScenePath, sceneYaml);
        return Source().Build();
    }

    /// <summary>Writes the scene file and returns the message of the build error it must raise.</summary>
    public string BuildError(string sceneYaml)
    {
        Write(ScenePath, sceneYaml);
        return Assert.Throws<SceneBuildException>(() => Source().Build()).Message;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(parent, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        GC.SuppressFinalize(this);
    }
}
