namespace Bench;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;
using CityBus.Engine.UI;
using YamlDotNet.RepresentationModel;

/// <summary>
/// Loading a scene file of 5,000 objects with mixed components through a game: parse, build and activation
/// (LoadScene and one frame), against the same tree built in code and activated in the same run. The goal is
/// activation within 150 ms. The first run (cold code) is printed apart from the median of the warm runs.
/// </summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    const int WarmRuns = 15;
    const double GoalMs = 150;

    public string Name => "sceneload";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "sceneload-bench-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "prefabs"));
        try
        {
            string yaml = BenchScene.Yaml(out int written);
            string path = Path.Combine(folder, "scenes", "Big.scene.yaml");
            File.WriteAllText(path, yaml);
            File.WriteAllText(Path.Combine(folder, "prefabs", "Lamp.prefab.yaml"), BenchScene.LampPrefab);
            string compactPath = Path.Combine(folder, "scenes", "Compact.scene.yaml");
            File.WriteAllText(compactPath, BenchScene.CompactYaml);
            foreach (var (name, text) in BenchScene.CompactPrefabs)
                File.WriteAllText(Path.Combine(folder, "prefabs", name + ".prefab.yaml"), text);
            output.WriteLine($"scene file: {written} objects written out, {yaml.Length / 1024} KiB, {yaml.Split('\n').Length} lines");

            var types = new SceneTypeRegistry(typeof(BenchScript).Assembly);
            var generators = new SceneGeneratorRegistry();
            SceneFileSource NewSource(string file) => new(file, types, new PrefabLibrary(folder), generators);
            var source = NewSource(path);
            var fromCode = new CodeSceneSource(BenchScene.FillInCode);

            var first = LoadThroughGame(source);
            int built = Count(source.Build().Roots);
            if (built != written || Count(new SceneContent().Also(BenchScene.FillInCode).Roots) != written)
                throw new InvalidOperationException($"the scene file built {built} objects, expected {written}");
            int compactObjects = Count(NewSource(compactPath).Build().Roots);
            output.WriteLine($"compact file: {compactObjects} objects from prefabs and generator blocks, {BenchScene.CompactYaml.Length} bytes");
            output.WriteLine($"first run (cold code, first parse): {first:F1} ms to activation");

            var fresh = Repeat(() => LoadThroughGame(NewSource(path)));
            var repeat = Repeat(() => LoadThroughGame(source));
            var buildOnly = Repeat(() => Time(() => source.Build()));
            var parseOnly = Repeat(() => Time(() => new YamlStream().Load(new StringReader(File.ReadAllText(path)))));
            var compactFresh = Repeat(() => LoadThroughGame(NewSource(compactPath)));
            var code = Repeat(() => LoadThroughGame(fromCode));

            output.WriteLine($"median of {WarmRuns} warm runs (min..max), LoadScene + one frame:");
            Print(output, "written-out file, first load (parse + build + activation)", fresh);
            Print(output, "  reading and parsing the YAML alone", parseOnly);
            Print(output, "written-out file, loaded again (parsed file kept)", repeat);
            Print(output, "  build alone, parsed file kept (no game)", buildOnly);
            Print(output, "compact file, first load (prefabs and generators)", compactFresh);
            Print(output, "baseline: same tree built in code + activation", code);
            output.WriteLine($"ratios to the code-built baseline: first load {Median(fresh) / Median(code):F1}, " +
                $"loaded again {Median(repeat) / Median(code):F1}, compact {Median(compactFresh) / Median(code):F1}");
            foreach (var (what, runs) in new[] { ("first load", fresh), ("loaded again", repeat), ("compact file", compactFresh) })
                output.WriteLine($"goal under {GoalMs} ms to activation, {what}: {(Median(runs) < GoalMs ? "met" : "missed")} ({Median(runs):F1} ms)");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    static double LoadThroughGame(ISceneSource source)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Big", source);
        using var game = new Game(catalogue);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var clock = Stopwatch.StartNew();
        var op = game.Scenes.LoadScene(0);
        game.Frame(1 / 60f);
        clock.Stop();
        if (op.Failed || game.Scenes.ActiveSceneName != "Big" || game.FindComponent<BenchScript>()?.Started != true)
            throw new InvalidOperationException($"the scene did not load: {op.Error}");
        return clock.Elapsed.TotalMilliseconds;
    }

    static double Time(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    static List<double> Repeat(Func<double> run) => Enumerable.Range(0, WarmRuns).Select(_ => run()).ToList();

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static void Print(TextWriter output, string what, List<double> values) =>
        output.WriteLine($"  {what,-62} {Median(values),7:F1} ms   ({values.Min():F1}..{values.Max():F1})");

    static int Count(IEnumerable<SceneObject> objects) => objects.Sum(o => 1 + Count(o.Children));
}

public enum BenchMode { Idle, Patrol, Chase }

/// <summary>A designer-filled script: a few values, references and a list, and steps that run.</summary>
public sealed class BenchScript : ScriptComponent
{
    public SceneObject? Target;
    public Text? Label;
    public float Speed;
    public BenchMode Mode;
    public List<Vector3> Points = new();

    public bool Started { get; private set; }

    protected override void OnStart() => Started = true;

    public void Clicked(int index) => Speed = index;
}

/// <summary>The benchmark's scene, once as a scene file and once in code, object for object.</summary>
internal static class BenchScene
{
    const int Blocks = 40;
    const int BuildingsPerBlock = 86;
    const int Buttons = 400;
    const int Walkers = 500;
    const int Lamps = 107;

    public const string LampPrefab = """
        name: Lamp
        components:
          - MeshRenderer: { Model: lamp, Static: true }
        children:
          - name: Light
            position: [0, 4, 0]
            components:
              - LensFlare: { Color: "#FFF0C0", Size: 0.8 }
              - AudioSource: { Clip: sound/hum, Loop: true, Volume: 0.2 }
        """;

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Yaml(out int objects)
    {
        var sb = new StringBuilder();
        objects = 0;
        sb.AppendLine("# generated for the scene-load benchmark");
        sb.AppendLine("objects:");

        sb.AppendLine("  - name: Canvas");
        sb.AppendLine("    components:");
        sb.AppendLine("      - Canvas: { SortOrder: 0 }");
        sb.AppendLine("      - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [0, 0] }");
        sb.AppendLine("      - BenchScript: { Speed: 1, Mode: Idle, Label: /Canvas/Button0/Label }");
        sb.AppendLine("    children:");
        objects++;
        for (int i = 0; i < Buttons; i++)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"      - name: Button{i}");
            sb.AppendLine($"        components:");
            sb.AppendLine(CultureInfo.InvariantCulture, $"          - UiRect: {{ Position: [{i % 20 * 90}, {i / 20 * 50}], Size: [80, 40] }}");
            sb.AppendLine($"          - Image: {{ Color: \"#FFB300\", CornerRadius: 12 }}");
            sb.AppendLine($"          - Button:");
            sb.AppendLine(CultureInfo.InvariantCulture, $"              OnClick: [ {{ target: /Canvas, handler: Clicked, arg: {i} }} ]");
            sb.AppendLine($"        children:");
            sb.AppendLine($"          - name: Label");
            sb.AppendLine($"            components:");
            sb.AppendLine($"              - UiRect: {{ AnchorMin: [0, 0], AnchorMax: [1, 1] }}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"              - Text: {{ Content: \"Level {i + 1}\", FontSize: 28, Color: \"#FFFFFF\" }}");
            objects += 2;
        }

        sb.AppendLine("  - name: City");
        sb.AppendLine("    children:");
        objects++;
        for (int b = 0; b < Blocks; b++)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"      - name: Block{b}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"        position: [{b % 6 * 120}, 0, {b / 6 * 120}]");
            sb.AppendLine($"        children:");
            objects++;
            for (int i = 0; i < BuildingsPerBlock; i++)
            {
                float h = 10 + (b * 7 + i * 13) % 40;
                sb.AppendLine(CultureInfo.InvariantCulture, $"          - name: Building{i}");
                sb.AppendLine($"            tag: Building");
                sb.AppendLine(CultureInfo.InvariantCulture, $"            position: [{i % 10 * 11}, 0, {i / 10 * 14}]");
                sb.AppendLine(CultureInfo.InvariantCulture, $"            rotation: [0, {i % 4 * 90}, 0]");
                sb.AppendLine($"            components:");
                sb.AppendLine(CultureInfo.InvariantCulture, $"              - MeshRenderer: {{ Model: \"building:w=10,d=12,h={F(h)}\", Tint: \"#D0C8B8\", Static: true }}");
                sb.AppendLine(CultureInfo.InvariantCulture, $"              - BoxCollider: {{ Size: [10, {F(h)}, 12], Center: [0, {F(h / 2)}, 0] }}");
                objects++;
            }
        }

        sb.AppendLine("  - name: Walkers");
        sb.AppendLine("    children:");
        objects++;
        for (int i = 0; i < Walkers; i++)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"      - name: Walker{i}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"        position: [{i % 25 * 4}, 0, {i / 25 * 4}]");
            sb.AppendLine($"        components:");
            sb.AppendLine($"          - MeshRenderer: {{ Model: passenger }}");
            sb.AppendLine($"          - BenchScript:");
            sb.AppendLine(CultureInfo.InvariantCulture, $"              Target: /City/Block{i % Blocks}/Building{i % BuildingsPerBlock}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"              Speed: {F(1 + i % 5 * 0.5f)}");
            sb.AppendLine($"              Mode: Patrol");
            sb.AppendLine($"              Points: [[0, 0, 0], [4, 0, 0], [4, 0, 4]]");
            objects++;
        }

        sb.AppendLine("  - name: Lamps");
        sb.AppendLine("    children:");
        objects++;
        for (int i = 0; i < Lamps; i++)
        {
            sb.AppendLine($"      - prefab: prefabs/Lamp");
            sb.AppendLine(CultureInfo.InvariantCulture, $"        name: Lamp{i}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"        position: [{i * 8}, 0, -6]");
            objects += 2;
        }
        sb.AppendLine("  - name: Sun");
        sb.AppendLine("    rotation: [50, 30, 0]");
        sb.AppendLine("    components: [ { DirectionalLight: { Intensity: 1.1 } }, SceneEnvironment ]");
        sb.AppendLine("  - name: MainCamera");
        sb.AppendLine("    components: [ { Camera: { FieldOfView: 60 } } ]");
        objects += 2;
        return sb.ToString();
    }

    /// <summary>About as many objects of the same kinds, the way content is meant to be written: prefabs and generator blocks.</summary>
    public const string CompactYaml = """
        objects:
          - name: Canvas
            components:
              - Canvas: { SortOrder: 0 }
              - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [0, 0] }
              - BenchScript: { Speed: 1, Mode: Idle, Label: /Canvas/Buttons/Button0/Label }
            children:
              - generate: grid
                name: Buttons
                with: { countX: 20, countZ: 20, spacing: [90, 50], prefab: prefabs/LevelButton, name: "Button{i}" }
          - name: City
            children:
              - generate: grid
                name: Blocks
                with: { countX: 8, countZ: 5, spacing: [120, 120], prefab: prefabs/Block, name: "Block{i}" }
          - generate: grid
            name: Walkers
            with:
              countX: 25
              countZ: 20
              spacing: [4, 4]
              name: "Walker{i}"
              item:
                name: Walker
                components:
                  - MeshRenderer: { Model: passenger }
                  - BenchScript: { Target: /City, Speed: 1.5, Mode: Patrol, Points: [[0, 0, 0], [4, 0, 0], [4, 0, 4]] }
          - generate: row
            name: Lamps
            with: { count: 107, step: [8, 0, 0], start: [0, 0, -6], prefab: prefabs/Lamp, name: "Lamp{i}" }
          - name: Sun
            rotation: [50, 30, 0]
            components: [ { DirectionalLight: { Intensity: 1.1 } }, SceneEnvironment ]
          - name: MainCamera
            components: [ { Camera: { FieldOfView: 60 } } ]
        """;

    public static readonly (string Name, string Text)[] CompactPrefabs =
    [
        ("LevelButton", """
            name: Button
            components:
              - UiRect: { Size: [80, 40] }
              - Image: { Color: "#FFB300", CornerRadius: 12 }
              - Button:
                  OnClick: [ { target: /Canvas, handler: Clicked, arg: 0 } ]
            children:
              - name: Label
                components:
                  - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1] }
                  - Text: { Content: "Level", FontSize: 28, Color: "#FFFFFF" }
            """),
        ("Block", """
            name: Block
            children:
              - generate: grid
                name: Buildings
                with: { countX: 10, countZ: 9, spacing: [11, 14], prefab: prefabs/Building, name: "Building{i}" }
            """),
        ("Building", """
            name: Building
            tag: Building
            components:
              - MeshRenderer: { Model: "building:w=10,d=12,h=30", Tint: "#D0C8B8", Static: true }
              - BoxCollider: { Size: [10, 30, 12], Center: [0, 15, 0] }
            """),
    ];

    /// <summary>The same objects, components and values, made by code.</summary>
    public static void FillInCode(SceneContent content)
    {
        var canvas = content.Add(new SceneObject("Canvas"));
        canvas.AddComponent<Canvas>();
        UiRect.Fill(canvas.AddComponent<UiRect>());
        var menu = canvas.AddComponent<BenchScript>();
        menu.Speed = 1;
        for (int i = 0; i < Buttons; i++)
        {
            var button = canvas.AddChild(new SceneObject($"Button{i}"));
            var rect = button.AddComponent<UiRect>();
            rect.Position = new Vector2(i % 20 * 90, i / 20 * 50);
            rect.Size = new Vector2(80, 40);
            var image = button.AddComponent<Image>();
            image.Color = new Rgba(0xFF, 0xB3, 0x00);
            image.CornerRadius = 12;
            button.AddComponent<Button>().OnClick.Add(new HandlerBinding(canvas, "Clicked", i));
            var label = button.AddChild(new SceneObject("Label"));
            var labelRect = label.AddComponent<UiRect>();
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            var text = label.AddComponent<Text>();
            text.Content = $"Level {i + 1}";
            text.FontSize = 28;
            text.Color = Rgba.White;
            if (i == 0)
                menu.Label = text;
        }

        var city = content.Add(new SceneObject("City"));
        var buildings = new SceneObject[Blocks, BuildingsPerBlock];
        for (int b = 0; b < Blocks; b++)
        {
            var block = city.AddChild(new SceneObject($"Block{b}"));
            block.LocalPosition = new Vector3(b % 6 * 120, 0, b / 6 * 120);
            for (int i = 0; i < BuildingsPerBlock; i++)
            {
                float h = 10 + (b * 7 + i * 13) % 40;
                var building = block.AddChild(new SceneObject($"Building{i}", "Building"));
                building.LocalPosition = new Vector3(i % 10 * 11, 0, i / 10 * 14);
                building.LocalEulerAngles = new Vector3(0, i % 4 * 90, 0);
                var mesh = building.AddComponent<MeshRenderer>();
                mesh.Model = $"building:w=10,d=12,h={F(h)}";
                mesh.Tint = new Rgba(0xD0, 0xC8, 0xB8);
                mesh.Static = true;
                var box = building.AddComponent<BoxCollider>();
                box.Size = new Vector3(10, h, 12);
                box.Center = new Vector3(0, h / 2, 0);
                buildings[b, i] = building;
            }
        }

        var walkers = content.Add(new SceneObject("Walkers"));
        for (int i = 0; i < Walkers; i++)
        {
            var walker = walkers.AddChild(new SceneObject($"Walker{i}"));
            walker.LocalPosition = new Vector3(i % 25 * 4, 0, i / 25 * 4);
            walker.AddComponent<MeshRenderer>().Model = "passenger";
            var script = walker.AddComponent<BenchScript>();
            script.Target = buildings[i % Blocks, i % BuildingsPerBlock];
            script.Speed = 1 + i % 5 * 0.5f;
            script.Mode = BenchMode.Patrol;
            script.Points = [new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4)];
        }

        var lamps = content.Add(new SceneObject("Lamps"));
        for (int i = 0; i < Lamps; i++)
        {
            var lamp = lamps.AddChild(new SceneObject($"Lamp{i}"));
            lamp.LocalPosition = new Vector3(i * 8, 0, -6);
            var mesh = lamp.AddComponent<MeshRenderer>();
            mesh.Model = "lamp";
            mesh.Static = true;
            var light = lamp.AddChild(new SceneObject("Light"));
            light.LocalPosition = new Vector3(0, 4, 0);
            var flare = light.AddComponent<LensFlare>();
            flare.Color = new Rgba(0xFF, 0xF0, 0xC0);
            flare.Size = 0.8f;
            var hum = light.AddComponent<AudioSource>();
            hum.Clip = "sound/hum";
            hum.Loop = true;
            hum.Volume = 0.2f;
        }

        var sun = content.Add(new SceneObject("Sun"));
        sun.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.1f;
        sun.AddComponent<SceneEnvironment>();
        content.Add(new SceneObject("MainCamera")).AddComponent<Camera>().FieldOfView = 60;
    }

    public static SceneContent Also(this SceneContent content, Action<SceneContent> fill)
    {
        fill(content);
        return content;
    }
}
