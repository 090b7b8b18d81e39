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
    readonly string folder = Path.Combine(Path.GetTempPath(), "layouts-" + Guid.NewGuid().ToString("N"));

    public LayoutFolder()
    {
        CopyTree(Path.Combine(LevelRun.Content, "prefabs"), Path.Combine(folder, "prefabs"));
        Directory.CreateDirectory(Path.Combine(folder, "levels", "career"));
        Directory.CreateDirectory(Path.Combine(folder, "levels", "stunt"));
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>Writes levels/{track}/Level{n}.prefab.yaml holding one layout component with these fields.</summary>
    public LayoutFolder Layout(string track, int level, string fields)
    {
        string component = track == LevelLayoutGenerator.Career ? nameof(CareerLayout) : nameof(StuntLayout);
        string indented = string.Join("\n", fields.Split('\n').Select(l => "      " + l));
        File.WriteAllText(Path.Combine(folder, "levels", track, $"Level{level}.prefab.yaml"),
            $"name: Layout\ncomponents:\n  - {component}:\n{indented}\n");
        return this;
    }

    /// <summary>Builds a scene whose level-layout block has these arguments.</summary>
    public SceneContent Build(string with)
    {
        string file = Path.Combine(folder, "Level.scene.yaml");
        File.WriteAllText(file, $$"""
            objects:
              - generate: level-layout
                name: Levels
                with: {{with}}
              - name: Main Camera
              - name: Cars
                children: [ { name: Bus1 }, { name: Bus2 }, { name: Bus3 }, { name: Bus4 } ]
            """);
        var generators = new SceneGeneratorRegistry();
        generators.Register(new LevelLayoutGenerator());
        var types = new SceneTypeRegistry(typeof(LevelLayoutGenerator).Assembly, typeof(CityBus.Platform.Vehicles.VehicleController).Assembly);
        return new SceneFileSource(file, types, new PrefabLibrary(folder), generators).Build();
    }

    public string BuildError(string with) => Assert.Throws<SceneBuildException>(() => Build(with)).Message;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
