namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.SceneFiles;
using static CityBus.Game.WorldPieces;

/// <summary>
/// Builds a city from a <see cref="CityPlan"/>: grass to the horizon with one solid floor under it, a marked
/// road with kerbs and pavements on every street, a crossroads at every junction, zebra crossings, one merged
/// block model per block (pavement, buildings with window rows, trees and lamp posts) with one solid box round
/// its buildings, and parked cars on quiet streets. Everything but the parked cars is static, so a city of a
/// few dozen blocks stays at a few hundred objects.
/// </summary>
internal static class CityBuilder
{
    public const string TrafficPrefab = "prefabs/stunt/Traffic";

    /// <summary>Buildings stand this far in from the block's edge (the block model's own margin).</summary>
    const float BuildingMargin = 4.5f;
    const float BuildingWallHeight = 40f;

    /// <summary>The parked cars of the traffic prefab stand along 26 m of road from its origin.</summary>
    const float TrafficLength = 26f;

    public static SceneObject Build(GeneratorContext context, SceneObject parent, CityPlan plan)
    {
        var city = Add(parent, "City", Vector3.Zero);
        Ground(city, plan);
        Streets(city, plan);
        Blocks(city, plan);
        if (plan.TrafficEvery > 0)
            Traffic(context, city, plan);
        return city;
    }

    static void Ground(SceneObject city, CityPlan plan)
    {
        var grid = plan.Grid;
        var low = grid.ToWorld(new Vector2(plan.FirstStreetX - 1, plan.FirstStreetZ - 1));
        var high = grid.ToWorld(new Vector2(plan.LastStreetX + 1, plan.LastStreetZ + 1));
        var middle = (low + high) * 0.5f;
        float extent = MathF.Max(high.X - low.X, high.Z - low.Z);
        // Grass far past the last houses, so the fog hides the edge of the world rather than the edge of the grass.
        float size = MathF.Min(4000f, MathF.Ceiling((extent + 1200f) / 20f) * 20f);
        Model(Add(city, "Ground", new Vector3(middle.X, -0.02f, middle.Z)), $"ground:size={Number(size)},seed={Number(plan.Seed % 1_000_000)}");
        var floor = Add(city, "Floor", new Vector3(middle.X, -0.5f, middle.Z));
        floor.AddComponent<BoxCollider>().Size = new Vector3(extent + 200f, 1f, extent + 200f);
    }

    static void Streets(SceneObject city, CityPlan plan)
    {
        var grid = plan.Grid;
        var streets = Add(city, "Streets", Vector3.Zero);
        string lanes = Number(grid.Lanes);
        string pavement = Number(StreetGrid.PavementWidth);
        string road = $"road:length={Number(grid.RoadPieceLength)},lanes={lanes},pavement={pavement}";
        string crossing = $"crossing:lanes={lanes}";
        float crossingAt = grid.RoadPieceLength * 0.5f - 3f;

        for (int x = plan.FirstStreetX; x <= plan.LastStreetX; x++)
        {
            for (int z = plan.FirstStreetZ; z <= plan.LastStreetZ; z++)
            {
                Model(Add(streets, "Junction", grid.ToWorld(new Vector2(x, z))), $"junction:lanes={lanes},pavement={pavement}");
                if (z < plan.LastStreetZ)
                    RoadPiece(new RoadPiece(x, z, AlongZ: true));
                if (x < plan.LastStreetX)
                    RoadPiece(new RoadPiece(x, z, AlongZ: false));
            }
        }

        void RoadPiece(RoadPiece piece)
        {
            var obj = Add(streets, "Road", grid.ToWorld(piece.Middle), piece.AlongZ ? 0f : 90f);
            Model(obj, road);
            if (plan.HasCrossing(piece))
                Model(Add(obj, "Crossing", new Vector3(0f, 0f, crossingAt)), crossing);
        }
    }

    static void Blocks(SceneObject city, CityPlan plan)
    {
        var grid = plan.Grid;
        var blocks = Add(city, "Blocks", Vector3.Zero);
        var furniture = Add(city, "StreetFurniture", Vector3.Zero);
        float size = grid.BlockSize;
        string model = $"cityblock:w={Number(size)},d={Number(size)}";
        // The ring outside the outer streets too, so no street runs along open grass.
        for (int x = plan.FirstStreetX - 1; x <= plan.LastStreetX; x++)
        {
            for (int z = plan.FirstStreetZ - 1; z <= plan.LastStreetZ; z++)
            {
                var at = grid.ToWorld(new Vector2(x + 0.5f, z + 0.5f));
                if (plan.Hotel is { } hotel && hotel.X == x && hotel.Z == z)
                {
                    HotelBlock(blocks, at, size, hotel.Facing, plan.Seed);
                    continue;
                }
                var block = Add(blocks, "Block", at);
                Model(block, $"{model},seed={Number(SeedFor(plan.Seed, x, z))}");
                float walls = size - 2f * BuildingMargin;
                Solid(block, new Vector3(walls, BuildingWallHeight, walls));
                StreetFurniture.AddBlock(furniture, at, size, size);
            }
        }
    }

    /// <summary>
    /// The hotel's block: a tall cream hotel with its front on the street the bus drives in by, and two lower
    /// buildings behind it, on a plain pavement.
    /// </summary>
    static void HotelBlock(SceneObject blocks, Vector3 at, float size, Vector2 towardStreet, int seed)
    {
        var block = Add(blocks, "HotelBlock", at);
        Model(block, $"pavement:w={Number(size)},l={Number(size)}");
        float yaw = StreetGrid.YawOf(towardStreet);
        var front = StreetGrid.On(towardStreet);
        var side = StreetGrid.On(StreetGrid.RightOf(towardStreet));
        const float hotelWidth = 40f, hotelDepth = 22f, hotelHeight = 42.6f;
        float inset = size * 0.5f - BuildingMargin - hotelDepth * 0.5f;
        Building(block, "Hotel", front * inset, yaw, hotelWidth, hotelDepth, hotelHeight, "#F3E6CF", seed);
        float back = -(size * 0.5f - BuildingMargin - 9f);
        Building(block, "Annex", front * back + side * 12f, yaw, 22f, 18f, 17f, "#C98E6A", seed + 1);
        Building(block, "Annex", front * back - side * 14f, yaw, 18f, 18f, 23.4f, "#A9BCCB", seed + 2);
        // Trees and lamps along the hotel's front.
        for (int i = -2; i <= 2; i++)
        {
            var along = front * (size * 0.5f - 1.6f) + side * (i * 8f + 4f);
            var tree = Add(block, "Tree", along + new Vector3(0, CityPavement, 0));
            Model(tree, $"tree:seed={Number(SeedFor(seed, i, 7))}");
            StreetFurniture.AddTrunk(tree);
        }
    }

    const float CityPavement = 0.15f;

    static void Building(SceneObject block, string name, Vector3 at, float yaw, float width, float depth, float height, string colour, int seed)
    {
        var obj = Add(block, name, at + new Vector3(0, CityPavement, 0), yaw);
        Model(obj, $"building:w={Number(width)},d={Number(depth)},h={Number(height)},colour={colour},seed={Number(seed % 1_000_000)}");
        Solid(obj, new Vector3(width, height, depth));
    }

    static void Traffic(GeneratorContext context, SceneObject city, CityPlan plan)
    {
        var grid = plan.Grid;
        var traffic = Add(city, "Traffic", Vector3.Zero);
        foreach (var piece in plan.ParkedPieces())
        {
            var heading = piece.AlongZ ? new Vector2(0, 1) : Vector2.UnitX;
            var cars = context.Instantiate(TrafficPrefab, traffic);
            cars.LocalPosition = grid.ToWorld(piece.Middle) - StreetGrid.On(heading) * (TrafficLength * 0.5f);
            cars.LocalEulerAngles = new Vector3(0, StreetGrid.YawOf(heading), 0);
        }
    }
}
