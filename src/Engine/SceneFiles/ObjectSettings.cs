namespace CityBus.Engine.SceneFiles;

using System.Numerics;

/// <summary>
/// The object keys a scene file writes on an object: name, tag, active flag and local transform. A key left null
/// keeps what the object has (a prefab's own position, say).
/// </summary>
public readonly record struct ObjectSettings
{
    public string? Name { get; init; }

    public string? Tag { get; init; }

    public bool? Active { get; init; }

    public Vector3? Position { get; init; }

    public Quaternion? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    /// <summary>A rotation about the vertical axis, in degrees, as a scene file writes <c>rotation: [0, yaw, 0]</c>.</summary>
    public static Quaternion Yaw(float degrees) => EulerAngles.ToQuaternion(new Vector3(0f, degrees, 0f));

    internal void ApplyTo(SceneObject obj)
    {
        if (Name != null)
            obj.Name = Name;
        if (Tag != null)
            obj.Tag = Tag;
        if (Active is { } active)
            obj.SetActive(active);
        if (Position is { } position)
            obj.LocalPosition = position;
        if (Rotation is { } rotation)
            obj.LocalRotation = rotation;
        if (Scale is { } scale)
            obj.LocalScale = scale;
    }
}
