namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>
/// What a generator works with: its arguments, the object to fill, a seeded random, and the typed steps of a
/// scene build: new objects, components with field values, references to objects anywhere in the scene (set
/// once the whole scene exists), and prefab instances with overrides. A fault in a step is an error at the
/// generator's block.
/// </summary>
public sealed class GeneratorContext
{
    readonly SceneFileBuild build;
    readonly ReadScope scope;
    readonly YamlNode block;
    readonly Fail fail;

    internal GeneratorContext(SceneFileBuild build, ReadScope scope, YamlNode block, string name, SceneObject parent,
        GeneratorArguments arguments, Random random)
    {
        this.build = build;
        this.scope = scope;
        this.block = block;
        fail = message => Error(message);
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

    SceneAssembly Assembly => build.Assembly;

    /// <summary>A new object with the given keys, added as the last child of <paramref name="parent"/> (default: <see cref="Parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, ObjectSettings settings = default)
    {
        var obj = Assembly.CreateObject(name, settings with { Name = name });
        (parent ?? Parent).AddChild(obj);
        return obj;
    }

    /// <summary>
    /// A fresh instance of a prefab ("prefabs/Tree") with the given keys and overrides, added as the last child of
    /// <paramref name="parent"/> (default: <see cref="Parent"/>). Paths in the overrides' references may start from
    /// the instance's root (<c>~/Child</c>).
    /// </summary>
    public SceneObject Instantiate(string prefab, SceneObject? parent = null, ObjectSettings settings = default, params PrefabOverride[] overrides)
    {
        var root = build.InstantiatePrefab(prefab, block, scope);
        settings.ApplyTo(root);
        var instanceScope = new ReadScope(scope.File, scope.Parameters, root);
        foreach (var change in overrides)
        {
            var target = SceneAssembly.OverrideTarget(root, prefab, change.Path, fail);
            change.Settings.ApplyTo(target);
            if (change.Component is { } type)
                Assembly.SetFields(SceneAssembly.OverriddenComponent(target, type, type.Name, fail), change.Fields, instanceScope, fail);
        }
        (parent ?? Parent).AddChild(root);
        return root;
    }

    /// <summary>A fresh copy of an object an argument describes (<see cref="GeneratorArguments.GetObject"/>, <see cref="GeneratorArguments.GetPrefab"/>).</summary>
    public SceneObject Build(ObjectTemplate template, SceneObject? parent = null)
    {
        var obj = template.Prefab is { } prefab
            ? build.InstantiatePrefab(prefab, template.Node, scope)
            : build.BuildObject(template.Node, scope);
        (parent ?? Parent).AddChild(obj);
        return obj;
    }

    /// <summary>A new component of the type on the object, with field values by name as a scene file writes them.</summary>
    public T AddComponent<T>(SceneObject obj, params FieldValue[] fields) where T : Component => (T)AddComponent(obj, typeof(T), fields);

    public Component AddComponent(SceneObject obj, Type type, params FieldValue[] fields)
    {
        var component = Assembly.AddComponent(obj, type, type.Name, fail);
        Assembly.SetFields(component, fields, scope, fail);
        return component;
    }

    /// <summary>
    /// Writes fields of a component (or a data object) by name. Unlike a plain assignment, this also drops a
    /// reference its prefab wrote that is still waiting for the scene, so the value given here is the one that stays.
    /// </summary>
    public void Set(object target, params FieldValue[] fields) => Assembly.SetFields(target, fields, scope, fail);

    /// <summary>Points a field at the object at a path, or at the field's component on it, once the whole scene exists.</summary>
    public void SetReference(object target, string field, string path) => Set(target, FieldValue.Reference(field, path));

    /// <summary>An error at the block: "file:line: generator: message".</summary>
    public SceneBuildException Error(string message) => SceneFileError.At(scope.File, block, $"{GeneratorName}: {message}");
}
