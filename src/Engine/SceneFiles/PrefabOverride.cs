namespace CityBus.Engine.SceneFiles;

/// <summary>
/// A change to one object inside a prefab instance, as <c>overrides:</c> writes it: the object by its path from the
/// instance's root ("" is the root), then its object keys or the fields of one of its components.
/// </summary>
public sealed class PrefabOverride
{
    PrefabOverride(string path, ObjectSettings settings, Type? component, IReadOnlyList<FieldValue> fields)
    {
        Path = path;
        Settings = settings;
        Component = component;
        Fields = fields;
    }

    public string Path { get; }

    public ObjectSettings Settings { get; }

    /// <summary>The component whose fields change, null when only object keys change.</summary>
    public Type? Component { get; }

    public IReadOnlyList<FieldValue> Fields { get; }

    /// <summary>Fields of the <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public static PrefabOverride Of<T>(string path, params FieldValue[] fields) where T : Component =>
        new(path, default, typeof(T), fields);

    /// <summary>Object keys (active, transform, ...) of the object at <paramref name="path"/>.</summary>
    public static PrefabOverride Keys(string path, ObjectSettings settings) => new(path, settings, null, []);
}
