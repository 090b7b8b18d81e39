namespace CityBus.Engine.SceneFiles;

using System.Numerics;
using YamlDotNet.RepresentationModel;

/// <summary>
/// The <c>with:</c> arguments of a generator block. Typed getters fail with the file, the line and the argument;
/// an argument the generator never asked for is an error too (a misspelt name must not pass as a default).
/// </summary>
public sealed class GeneratorArguments
{
    readonly SceneFileBuild build;
    readonly ReadScope scope;
    readonly string generator;
    readonly YamlNode block;
    readonly List<(string Name, YamlNode Key, YamlNode Value)> entries = new();
    readonly HashSet<string> used = new(StringComparer.Ordinal);

    internal GeneratorArguments(SceneFileBuild build, ReadScope scope, string generator, YamlNode block, YamlMappingNode? with)
    {
        this.build = build;
        this.scope = scope;
        this.generator = generator;
        this.block = block;
        if (with == null)
            return;
        foreach (var (key, value) in with.Children)
            entries.Add((SceneFileBuild.KeyText(key, scope.File), key, value));
    }

    public IEnumerable<string> Names => entries.Select(e => e.Name);

    public bool Has(string name) => entries.Any(e => e.Name == name);

    /// <summary>A value of any type a scene-file field may have, except references.</summary>
    public T Get<T>(string name) => Read<T>(name, Node(name));

    public T Get<T>(string name, T fallback) => Find(name) is { } node ? Read<T>(name, node) : fallback;

    /// <summary>An inline object in the object syntax (<c>item: { name: Lamp, components: ... }</c>), built by <see cref="GeneratorContext.Build"/>.</summary>
    public ObjectTemplate GetObject(string name) => new(Node(name), prefab: null);

    /// <summary>A prefab's name (<c>prefab: prefabs/Tree</c>), built by <see cref="GeneratorContext.Build"/>; a missing prefab is an error at this argument.</summary>
    public ObjectTemplate GetPrefab(string name) => new(Node(name), GetString(name));

    public int GetInt(string name) => Get<int>(name);

    public int GetInt(string name, int fallback) => Get(name, fallback);

    public float GetFloat(string name) => Get<float>(name);

    public float GetFloat(string name, float fallback) => Get(name, fallback);

    public bool GetBool(string name, bool fallback) => Get(name, fallback);

    public string GetString(string name) => Get<string>(name);

    public string GetString(string name, string fallback) => Get(name, fallback);

    public Vector2 GetVector2(string name) => Get<Vector2>(name);

    public Vector2 GetVector2(string name, Vector2 fallback) => Get(name, fallback);

    public Vector3 GetVector3(string name) => Get<Vector3>(name);

    public Vector3 GetVector3(string name, Vector3 fallback) => Get(name, fallback);

    /// <summary>An error about this argument, at its line (or the block's when it is not given).</summary>
    public SceneBuildException Error(string name, string message)
    {
        var at = entries.FirstOrDefault(e => e.Name == name).Value ?? block;
        return SceneFileError.At(scope.File, at, $"{generator}.{name}: {message}");
    }

    /// <summary>The argument as written, marked as asked for; null when it is not given.</summary>
    YamlNode? Find(string name)
    {
        foreach (var e in entries)
        {
            if (e.Name != name)
                continue;
            used.Add(name);
            return e.Value;
        }
        return null;
    }

    YamlNode Node(string name) => Find(name) ?? throw Missing(name);

    internal void CheckAllUsed()
    {
        foreach (var e in entries)
            if (!used.Contains(e.Name))
                throw SceneFileError.At(scope.File, e.Key, $"{generator}.{e.Name}: no such argument");
    }

    T Read<T>(string name, YamlNode node)
    {
        var converter = build.Types.ConverterFor(typeof(T));
        if (converter.IsDeferred)
            throw new InvalidOperationException($"generator arguments cannot be references ({generator}.{name})");
        var reader = new FieldReader(build, scope, generator, name);
        if (FieldReader.IsNull(node))
            throw reader.Error(node, $"needs a value: {converter.Expected}");
        return (T)converter.Read(node, reader, _ => { })!;
    }

    SceneBuildException Missing(string name) => SceneFileError.At(scope.File, block, $"{generator}.{name}: missing (add '{name}:' to with:)");
}
