namespace CityBus.Engine.Tests.SceneFiles;

using CityBus.Engine.SceneFiles;

/// <summary>A throw-away content folder with the files a test writes, and the registries that read them.</summary>
internal sealed class ContentFixture : IDisposable
{
    public const string ScenePath = "scenes/Test.scene.yaml";

    readonly string parent;

    public ContentFixture()
    {
        parent = Path.Combine(Path.GetTempPath(), "scenefiles-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(parent, "content");
        Directory.CreateDirectory(Root);
        Prefabs = new PrefabLibrary(Root);
    }

    public string Root { get; }

    public SceneTypeRegistry Types { get; } = new(typeof(ContentFixture).Assembly);

    public SceneGeneratorRegistry Generators { get; } = new();

    public PrefabLibrary Prefabs { get; }

    public ContentFixture Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentFixture Prefab(string name, string yaml) => Write($"prefabs/{name}.prefab.yaml", yaml);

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
    }
}

internal static class SceneContentExtensions
{
    /// <summary>The object at a path from the roots, as a scene file writes it ("/Canvas/Play").</summary>
    public static SceneObject At(this SceneContent content, string path)
    {
        Assert.True(ObjectPath.TryResolve(path, content.Roots, null, out var found, out string problem), problem);
        return found;
    }
}
