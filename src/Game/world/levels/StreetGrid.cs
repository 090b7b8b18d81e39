namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// The street grid of a generated city. Streets run along x and along z every <see cref="Pitch"/> metres;
/// a grid point (x, z) is measured in blocks, so whole numbers are junctions and (0, 0.5) is half-way along
/// the north-south street x = 0. North is +z, east is +x (the engine's right when looking along +z), and
/// traffic keeps right. Everything the city and the levels place is worked out from here.
/// </summary>
public sealed class StreetGrid
{
    /// <summary>Metres between the centre lines of neighbouring streets.</summary>
    public const float Pitch = 80f;

    public const float LaneWidth = 3.5f;
    public const float KerbWidth = 0.3f;
    public const float PavementWidth = 3f;

    public StreetGrid(int lanes, Vector2 origin)
    {
        if (lanes < 1 || lanes > 4)
            throw new ArgumentOutOfRangeException(nameof(lanes), lanes, "a street has 1 to 4 lanes");
        Lanes = lanes;
        Origin = origin;
    }

    public int Lanes { get; }

    /// <summary>World x and z of grid point (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Asphalt from kerb to kerb, as the road model draws it.</summary>
    public float RoadWidth => Lanes * LaneWidth + 1f;

    /// <summary>From a street's centre line to the outer edge of its pavement.</summary>
    public float StreetHalfWidth => RoadWidth * 0.5f + KerbWidth + PavementWidth;

    /// <summary>The side of a square city block between the pavements of its four streets.</summary>
    public float BlockSize => Pitch - 2f * StreetHalfWidth;

    /// <summary>A road piece between two junctions.</summary>
    public float RoadPieceLength => Pitch - 2f * StreetHalfWidth;

    /// <summary>The centre of the lane a bus keeps to: half a lane right of the centre line.</summary>
    public float LaneOffset => Lanes >= 2 ? LaneWidth * (Lanes / 2 - 0.5f) : 0f;

    public Vector3 ToWorld(Vector2 grid) => new(Origin.X + grid.X * Pitch, 0f, Origin.Y + grid.Y * Pitch);

    public Vector2 ToGrid(Vector3 world) => new((world.X - Origin.X) / Pitch, (world.Z - Origin.Y) / Pitch);

    // ---- directions on the ground plane: x east, y of the Vector2 is z (north) ----

    /// <summary>The right-hand side of a heading: north's right is east.</summary>
    public static Vector2 RightOf(Vector2 heading) => new(heading.Y, -heading.X);

    /// <summary>Degrees about y that turn +z to this heading (north 0, east 90).</summary>
    public static float YawOf(Vector2 heading) => MathF.Atan2(heading.X, heading.Y) * 180f / MathF.PI;

    /// <summary>Below zero for a right turn, above for a left turn.</summary>
    public static float Turn(Vector2 from, Vector2 to) => from.X * to.Y - from.Y * to.X;

    public static Vector3 On(Vector2 ground, float height = 0f) => new(ground.X, height, ground.Y);

    public static Vector2 Flat(Vector3 world) => new(world.X, world.Z);
}
