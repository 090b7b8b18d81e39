namespace CityBus.Platform.Waypoints;

using System.Numerics;
using CityBus.Engine;

/// <summary>
/// An ordered route of points: the path object's children in order (so designers place them in the scene),
/// or, for a path without children, the world positions in <see cref="Points"/>.
/// </summary>
public sealed class WaypointPath : ScriptComponent
{
    /// <summary>World positions, used when the path object has no children.</summary>
    public List<Vector3> Points { get; } = new();

    public int Count => SceneObject.ChildCount > 0 ? SceneObject.ChildCount : Points.Count;

    /// <summary>World position of point <paramref name="index"/>, read now (child points may move).</summary>
    public Vector3 GetPoint(int index) =>
        SceneObject.ChildCount > 0 ? SceneObject.GetChild(index).Position : Points[index];
}
