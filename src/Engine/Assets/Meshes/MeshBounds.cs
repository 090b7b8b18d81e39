/*
 * Boxes a set of points by component-wise minimum and maximum; joining or moving boxes gives new
 * values.
 */
namespace CityBus.Engine.Assets.Meshes;

using System.Numerics;

/// <summary>An axis-aligned box that holds a mesh or a model.</summary>
public readonly record struct MeshBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Size => Max - Min;
    public Vector3 Center => (Min + Max) * 0.5f;

    public MeshBounds Union(MeshBounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public MeshBounds Offset(Vector3 by) => new(Min + by, Max + by);

    public static MeshBounds Of(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin, which Union still counts as a point.
        if (points.IsEmpty)
            return default;
        // Starting from a real point keeps the origin out: x values 5 and 7 span 5 to 7, not 0 to
        // 7.
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new MeshBounds(min, max);
    }
}
