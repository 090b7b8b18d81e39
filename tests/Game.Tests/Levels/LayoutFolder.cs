namespace CityBus.Game.Tests.Levels;

using CityBus.Engine;
using CityBus.Engine.SceneFiles;

/// <summary>
/// A throw-away content folder with the game's prefabs and a tiny level scene around a <c>level-layout</c> block,
/// for layouts written by a test. The scene holds what the layouts' zones point at: "Main Camera" and the buses of
/// "Cars".
/// </summary>
internal sealed class LayoutFolder : IDisposable
{
    readonly ScratchContent folder = new(ShippedContent.Types, LayoutGenerators());

    public LayoutFolder()
    {
        folder.CopyFolder(RepoContent.Folder, "prefabs");
        Directory.CreateDirectory(Path.Combine(folder.Root, "levels", "career"));
        Directory.CreateDirectory(Path.Combine(folder.Root, "levels", "stunt"));
    }

    static SceneGeneratorRegistry LayoutGenerators()
    {
        var generators = new SceneGeneratorRegistry();
        generators.Register(new LevelLayoutGenerator());
        return generators;
    }

    /// <summary>Writes levels/{track}/Level{n}.prefab.yaml holding one layout component with these fields.</summary>
    public LayoutFolder Layout(string track, int level, string fields)
    {
        string component = track == LevelLayoutGenerator.Career ? nameof(CareerLayout) : nameof(StuntLayout);
        string indented = string.Join("\n", fields.Split('\n').Select(l => "      " + l));
        folder.Write($"levels/{track}/Level{level}.prefab.yaml", $"name: Layout\ncomponents:\n  - {component}:\n{indented}\n");
        return this;
    }

    /// <summary>Builds a scene whose level-layout block has these arguments.</summary>
    public SceneContent Build(string with) => folder.Write("Level.scene.yaml", $$"""
        objects:
          - generate: level-layout
            name: Levels
            with: {{with}}
          - name: Main Camera
          - name: Cars
            children: [ { name: Bus1 }, { name: Bus2 }, { name: Bus3 }, { name: Bus4 } ]
        """).Source("Level.scene.yaml").Build();

    public string BuildError(string with) => Assert.Throws<SceneBuildException>(() => Build(with)).Message;

    public void Dispose() => folder.Dispose();
}
