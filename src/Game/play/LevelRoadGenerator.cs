namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;

/// <summary>
/// <c>generate: levelroad</c>, <c>with: { level: 4, track: career, length: 480 }</c>: the world of a level, built
/// when its scene loads. For now every level gets the same straight two-lane street with lane markings, kerbs
/// and pavements, lamp posts, trees and city blocks along both sides, barriers at both ends, and on the stunt
/// track two jump ramps; the level number seeds the buildings, so each level looks its own. Per-level routes
/// come in here, fed by the same level number.
/// The bus starts at the origin facing +z, in the lane at x = <see cref="StartLaneX"/>.
/// </summary>
public sealed class LevelRoadGenerator : ISceneGenerator
{
    public const float RoadHalfWidth = 4f;
    public const float PavementWidth = 3f;
    public const float StartLaneX = 1.75f;

    const float KerbWidth = 0.3f;
    const float BlockSize = 60f;
    const float BlockGap = 8f;
    const float StartBehind = 40f;

    public string Name => "levelroad";

    public void Generate(GeneratorContext context)
    {
        var args = context.Arguments;
        int level = args.GetInt("level");
        if (level < 1)
            throw args.Error("level", $"must be 1 or more, found {level}");
        string track = args.GetString("track", "career");
        if (track is not ("career" or "stunt"))
            throw args.Error("track", $"must be career or stunt, found '{track}'");
        float length = args.GetFloat("length", 480f);
        if (length < 100f || length > 900f)
            throw args.Error("length", $"must be from 100 to 900 metres, found {length.ToString(CultureInfo.InvariantCulture)}");

        var root = context.Parent;
        float start = -StartBehind;
        float middle = (start + length) * 0.5f;
        float total = length - start;

        Ground(root, middle, total);
        Road(root, middle, total, length);
        Lamps(root, start, length);
        Blocks(root, start, length, level);
        EndBarriers(root, start, length);
        if (track == "stunt")
            Ramps(root, length);
    }

    static SceneObject Add(SceneObject parent, string name, Vector3 at, float yaw = 0f)
    {
        var obj = parent.AddChild(new SceneObject(name));
        obj.LocalPosition = at;
        if (yaw != 0f)
            obj.LocalEulerAngles = new Vector3(0, yaw, 0);
        return obj;
    }

    static void Model(SceneObject obj, string model)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Model = model;
        renderer.Static = true;
    }

    static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    static void Ground(SceneObject root, float middle, float total)
    {
        var ground = Add(root, "Ground", new Vector3(0, -0.02f, middle));
        Model(ground, "ground:size=" + Number(MathF.Ceiling(total + 400f)));
        // The solid floor the bus drives on: its top is the road surface.
        var floor = Add(root, "Floor", new Vector3(0, -0.5f, middle));
        floor.AddComponent<BoxCollider>().Size = new Vector3(total + 400f, 1f, total + 400f);
    }

    static void Road(SceneObject root, float middle, float total, float length)
    {
        var road = Add(root, "Road", new Vector3(0, 0, middle));
        Model(road, $"road:length={Number(total)},lanes=2,pavement={Number(PavementWidth)}");
        // Zebra crossings every 120 m make it read as a city street.
        for (float z = 60f; z < length - 20f; z += 120f)
            Model(Add(road, "Crossing", new Vector3(0, 0, z - middle)), "crossing:lanes=2");
    }

    static void Lamps(SceneObject root, float start, float length)
    {
        var lamps = Add(root, "Lamps", Vector3.Zero);
        float x = RoadHalfWidth + KerbWidth + 0.6f;
        int n = 0;
        for (float z = start + 10f; z < length; z += 30f, n++)
        {
            // Alternate sides, each lamp's arm reaching over the road.
            float side = n % 2 == 0 ? 1f : -1f;
            Model(Add(lamps, "LampPost", new Vector3(side * x, 0, z), side > 0 ? -90f : 90f), "lamppost");
        }
    }

    static void Blocks(SceneObject root, float start, float length, int level)
    {
        var blocks = Add(root, "CityBlocks", Vector3.Zero);
        float x = RoadHalfWidth + KerbWidth + PavementWidth + BlockGap + BlockSize * 0.5f;
        int seed = level * 100;
        for (float z = start + BlockSize * 0.5f; z < length + BlockSize; z += BlockSize + BlockGap)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var block = Add(blocks, "Block", new Vector3(side * x, 0, z));
                Model(block, $"cityblock:w={Number(BlockSize)},d={Number(BlockSize)},seed={++seed}");
                // The buildings stand inside the block's pavement; a bus can climb the kerb but not drive into a house.
                var walls = block.AddComponent<BoxCollider>();
                walls.Size = new Vector3(BlockSize - 10f, 30f, BlockSize - 10f);
                walls.Center = new Vector3(0, 15f, 0);
            }
            // A tree in each gap between blocks, on the roadside.
            float gapZ = z + (BlockSize + BlockGap) * 0.5f;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                Model(Add(blocks, "Tree", new Vector3(side * (RoadHalfWidth + KerbWidth + PavementWidth + BlockGap * 0.5f), 0, gapZ)),
                    "tree:seed=" + (++seed).ToString(CultureInfo.InvariantCulture));
        }
    }

    static void EndBarriers(SceneObject root, float start, float length)
    {
        foreach (var (name, z) in new[] { ("StartBarrier", start + 2f), ("EndBarrier", length - 2f) })
        {
            var end = Add(root, name, new Vector3(0, 0, z));
            for (float x = -RoadHalfWidth + 1f; x <= RoadHalfWidth - 1f; x += 2f)
                Model(Add(end, "Barrier", new Vector3(x, 0, 0)), "barrier");
            var wall = end.AddComponent<BoxCollider>();
            wall.Size = new Vector3(2f * (RoadHalfWidth + KerbWidth + PavementWidth), 2f, 0.6f);
            wall.Center = new Vector3(0, 1f, 0);
        }
    }

    static void Ramps(SceneObject root, float length)
    {
        var ramps = Add(root, "Ramps", Vector3.Zero);
        const float width = 6f, rampLength = 12f, height = 2.2f;
        foreach (float z in new[] { length * 0.35f, length * 0.7f })
        {
            var ramp = Add(ramps, "Ramp", new Vector3(StartLaneX, 0, z));
            Model(ramp, $"ramp:w={Number(width)},l={Number(rampLength)},h={Number(height)}");
            // The deck as two triangles facing up the slope; wheels coming from below pass through.
            float hw = width * 0.5f, hl = rampLength * 0.5f;
            Vector3[] corners =
            [
                new(-hw, 0, -hl), new(-hw, height, hl), new(hw, height, hl), new(hw, 0, -hl),
            ];
            ramp.AddComponent<MeshCollider>().SetTriangles(corners, [0, 1, 2, 0, 2, 3]);
        }
    }
}
