namespace Bench;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>
/// A generated city for measuring the renderer: a grid of blocks, each with buildings round its edge, trees and
/// lamp posts, and the roads between them, all static, seen from a bus driver's height down one of the roads.
/// </summary>
public static class CityScene
{
    const float Block = 60f;
    const float RoadWidth = 14.6f;
    const float Pitch = Block + RoadWidth;
    const int ObjectsPerBlock = 18;

    static readonly string[] Colours = ["#D8C4A8", "#C98F6B", "#9DB8D2", "#E3D9C6", "#B7A18A", "#A8B8A0"];
    static readonly int[] Heights = [14, 22, 30, 45, 60];

    /// <summary>A city root holding about <paramref name="objects"/> static renderers, plus its camera, sun and sky.</summary>
    public static SceneObject Build(int objects, int seed = 1)
    {
        var city = new SceneObject("City");
        var random = new Random(seed);
        int blocks = Math.Max(1, (objects + ObjectsPerBlock - 1) / ObjectsPerBlock);
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(blocks)));
        int rows = (blocks + columns - 1) / columns;

        var environment = city.AddChild(new SceneObject("Environment")).AddComponent<SceneEnvironment>();
        environment.FogDensity = 0.006f;
        var sun = city.AddChild(new SceneObject("Sun"));
        sun.LocalEulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>();

        // Street level, in the first road, looking up it into the city.
        var camera = city.AddChild(new SceneObject("Main Camera", "MainCamera"));
        camera.LocalPosition = new Vector3(Block + RoadWidth * 0.5f + 1.75f, 3.2f, 4f);
        camera.LocalEulerAngles = new Vector3(6, 4, 0);
        camera.AddComponent<Camera>().FieldOfView = 60f;

        var size = Math.Max(columns, rows) * Pitch + 200f;
        Add(city, "Ground", $"ground:size={size:0}", new Vector3(columns * Pitch * 0.5f, -0.02f, rows * Pitch * 0.5f), 0f);

        int made = 0;
        for (int b = 0; b < blocks && made < objects; b++)
        {
            var origin = new Vector3((b % columns) * Pitch, 0, (b / columns) * Pitch);
            var blockObj = city.AddChild(new SceneObject($"Block{b}"));
            blockObj.LocalPosition = origin;
            foreach (var (name, model, position, yaw) in BlockContents(random))
            {
                if (made >= objects)
                    break;
                Add(blockObj, name, model, position, yaw);
                made++;
            }
        }
        return city;
    }

    static IEnumerable<(string Name, string Model, Vector3 Position, float Yaw)> BlockContents(Random random)
    {
        // Eight buildings round the edge of the block, facing out.
        for (int i = 0; i < 8; i++)
        {
            int side = i / 2;
            float along = i % 2 == 0 ? 15f : 45f;
            var position = side switch
            {
                0 => new Vector3(along, 0, 10),
                1 => new Vector3(50, 0, along),
                2 => new Vector3(along, 0, 50),
                _ => new Vector3(10, 0, along),
            };
            string colour = Colours[random.Next(Colours.Length)];
            int height = Heights[random.Next(Heights.Length)];
            yield return ($"Building{i}", $"building:w=18,d=16,h={height},colour={colour},seed={1 + random.Next(3)}", position, side * 90f);
        }
        for (int i = 0; i < 4; i++)
            yield return ($"Tree{i}", $"tree:seed={1 + random.Next(4)}", new Vector3(-2.2f, 0, 8 + i * 15), 0f);
        for (int i = 0; i < 4; i++)
            yield return ($"Lamp{i}", "lamppost", new Vector3(Block + 2.2f, 0, 4 + i * 15), -90f);
        // The road along the block's east side and the junction at its corner.
        yield return ("Road", $"road:length={Block:0},lanes=2,pavement=0", new Vector3(Block + RoadWidth * 0.5f, 0, Block * 0.5f), 0f);
        yield return ("Junction", "junction:lanes=2,pavement=0", new Vector3(Block + RoadWidth * 0.5f, 0, Block + RoadWidth * 0.5f), 0f);
    }

    static void Add(SceneObject parent, string name, string model, Vector3 position, float yaw)
    {
        var obj = parent.AddChild(new SceneObject(name));
        obj.LocalPosition = position;
        if (yaw != 0f)
            obj.LocalEulerAngles = new Vector3(0, yaw, 0);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Model = model;
        renderer.Static = true;
    }
}
