namespace CityBus.Engine.SceneFiles;

/// <summary>
/// A value for a field named as a scene file names it: <c>("Model", "tree")</c>. A <see cref="ScenePath"/> value
/// is a reference, resolved once the whole scene exists.
/// </summary>
public readonly record struct FieldValue(string Field, object? Value)
{
    public static implicit operator FieldValue((string Field, object? Value) pair) => new(pair.Field, pair.Value);

    /// <summary>A reference to the object at a path, or to the field's component on it ("/Main Camera", "~/Bar").</summary>
    public static FieldValue Reference(string field, string path) => new(field, new ScenePath(path));
}

/// <summary>A path to an object of the scene being built: <c>/Root/Child</c> from its roots, <c>~/Child</c> from the prefab instance.</summary>
public readonly record struct ScenePath(string Path)
{
    public override string ToString() => Path;
}
