namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>What a generator works with: its arguments, the object to fill, prefabs and inline objects, a seeded random.</summary>
public sealed class GeneratorContext
{
    readonly SceneFileBuild build;
    readonly ReadScope scope;
    readonly YamlNode block;

    internal GeneratorContext(SceneFileBuild build, ReadScope scope, YamlNode block, string name, SceneObject parent,
        GeneratorArguments arguments, Random random)
    {
        this.build = build;
        this.scope = scope;
        this.block = block;
        GeneratorName = name;
        Parent = parent;
        Arguments = arguments;
        Random = random;
    }

    public string GeneratorName { get; }

    /// <summary>The block's own object; what the generator makes goes below it.</summary>
    public SceneObject Parent { get; }

    public GeneratorArguments Arguments { get; }

    /// <summary>Seeded from the block's <c>seed:</c>, or from its file and line: the same file builds the same scene.</summary>
    public Random Random { get; }

    /// <summary>A fresh instance of a prefab ("prefabs/Tree"), added as the last child of <paramref name="parent"/> (default: <see cref="Parent"/>).</summary>
    public SceneObject Instantiate(string prefab, SceneObject? parent = null, YamlNode? writtenAt = null)
    {
        var obj = build.InstantiatePrefab(prefab, writtenAt ?? block, scope);
        (parent ?? Parent).AddChild(obj);
        return obj;
    }

    /// <summary>An object built from an inline node in the object syntax (an argument such as <c>item: { name: Lamp, ... }</c>).</summary>
    public SceneObject Build(YamlNode objectNode, SceneObject? parent = null)
    {
        var obj = build.BuildObject(objectNode, scope);
        (parent ?? Parent).AddChild(obj);
        return obj;
    }

    /// <summary>An error at the block (or at the given node): "file:line: row: message".</summary>
    public SceneBuildException Error(string message, YamlNode? at = null) =>
        SceneFileError.At(scope.File, at ?? block, $"{GeneratorName}: {message}");
}
