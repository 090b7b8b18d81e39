namespace CityBus.Engine.SceneFiles;

using System.Collections;
using System.Reflection;

/// <summary>
/// The typed steps a scene build is made of: new objects with their keys, components by type, field values,
/// references that wait for the whole scene, and the targets of prefab overrides. The scene-file reader turns
/// what it reads into these steps; generators call them through <see cref="GeneratorContext"/>. Each step names
/// its fault through <c>fail</c>, which places the message in the file.
/// </summary>
internal sealed class SceneAssembly(SceneTypeRegistry types, PendingReferences pending, SceneContent content, Action? objectCreated)
{
    public SceneTypeRegistry Types { get; } = types;

    public PendingReferences Pending { get; } = pending;

    /// <summary>A detached object with the given keys.</summary>
    public SceneObject CreateObject(string name, ObjectSettings settings = default)
    {
        var obj = new SceneObject(name);
        objectCreated?.Invoke();
        settings.ApplyTo(obj);
        return obj;
    }

    /// <summary>A new component of the type, through its public parameterless constructor, added to the object.</summary>
    public Component AddComponent(SceneObject obj, Type type, string shownName, Fail fail)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw fail($"{shownName}: is not a component type");
        var binding = Types.BindingOf(type);
        var component = binding.TryCreate() as Component
            ?? throw fail(binding.Type.IsAbstract
                ? $"{shownName}: is abstract; name one of its kinds"
                : $"{shownName}: has no public constructor without arguments");
        obj.AddComponent(component);
        return component;
    }

    /// <summary>The writable field of this name, or the error that names the nearest one.</summary>
    public static MemberBinding Field(TypeBinding binding, string name, Fail fail)
    {
        var member = binding.Find(name);
        if (member != null)
            return member;
        string hint = binding.Suggest(name) is { } near ? $" (did you mean {near}?)" : "";
        throw fail($"{binding.Type.Name}.{name}: no such field{hint}");
    }

    /// <summary>
    /// Writes one field: what an earlier value of it left pending is forgotten, so the last value written wins,
    /// and what this value leaves pending (references) is filed under the field.
    /// </summary>
    public void WriteField(object instance, MemberBinding member, Action write)
    {
        Pending.Cancel(instance, member);
        bool began = Pending.BeginField(instance, member);
        try
        {
            write();
        }
        finally
        {
            Pending.EndField(began);
        }
    }

    /// <summary>Writes typed values by field name; a <see cref="ScenePath"/> value becomes a reference.</summary>
    public void SetFields(object instance, IEnumerable<FieldValue> fields, ReadScope scope, Fail fail)
    {
        var binding = Types.BindingOf(instance.GetType());
        foreach (var (name, value) in fields)
        {
            var member = Field(binding, name, fail);
            string label = $"{binding.Type.Name}.{member.Name}";
            if (value is ScenePath path)
                SetReference(instance, member, path.Path, scope, message => fail($"{label}: {message}"));
            else
                WriteField(instance, member, () => SetValue(instance, member, value, message => fail($"{label}: {message}")));
        }
    }

    static void SetValue(object instance, MemberBinding member, object? value, Fail fail)
    {
        if (member.FillsList)
        {
            var list = member.GetList(instance) ?? throw fail("the component has no list here to fill (it is null)");
            if (value is not IEnumerable entries)
                throw fail($"expected {member.Converter.Expected}, given {Describe(value)}");
            list.Clear();
            foreach (var entry in entries)
            {
                try
                {
                    list.Add(entry);
                }
                catch (ArgumentException)
                {
                    throw fail($"expected {member.Converter.Expected}, given an entry {Describe(entry)}");
                }
            }
            return;
        }
        if (value == null ? !member.AllowsNull : !member.ValueType.IsInstanceOfType(value))
            throw fail(value == null ? $"needs a value: {member.Converter.Expected}" : $"expected {member.Converter.Expected}, given {Describe(value)}");
        try
        {
            member.Set(instance, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw fail($"the value was refused: {e.InnerException.Message}");
        }
    }

    static string Describe(object? value) => value == null ? "nothing" : $"a {ValueConverter.NameOf(value.GetType())}";

    /// <summary>A reference field set to the object at a path, or to the field's component on it, once the whole scene exists.</summary>
    public void SetReference(object instance, MemberBinding member, string path, ReadScope scope, Fail fail)
    {
        if (member.ValueType != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(member.ValueType))
            throw fail($"a path goes into a field of an object or a component, not {ValueConverter.NameOf(member.ValueType)}");
        if (!ObjectPath.LooksLikePath(path))
            throw fail($"'{path}' is not a path: {ObjectPath.Rule}");
        WriteField(instance, member, () => Pending.Add(() =>
        {
            var target = ResolvePath(path, scope, fail);
            member.Set(instance, member.ValueType == typeof(SceneObject) ? target : ComponentAt(target, member.ValueType, path, fail));
        }));
    }

    public SceneObject ResolvePath(string path, ReadScope scope, Fail fail) =>
        ObjectPath.TryResolve(path, content.Roots, scope.PrefabRoot, out var found, out string problem) ? found : throw fail(problem);

    /// <summary>The component of the type on the object a path found.</summary>
    public static Component ComponentAt(SceneObject target, Type type, string path, Fail fail) =>
        target.GetComponent(type) ?? throw fail($"{path} has no {type.Name} component ({ObjectPath.DescribeComponents(target)})");

    // ---- prefab overrides ----

    /// <summary>The object an override's path finds inside a prefab instance: "" (or "~") is its root.</summary>
    public static SceneObject OverrideTarget(SceneObject root, string prefab, string path, Fail fail)
    {
        string relative = path == "~" ? "" : path.StartsWith("~/", StringComparison.Ordinal) ? path[2..] : path;
        var target = relative.Length == 0 ? root : root.FindByPath(relative);
        if (target == null || relative.StartsWith('/'))
            throw fail($"overrides: '{path}' finds nothing in {prefab} (paths here are relative to the prefab's root; \"\" is the root)");
        return target;
    }

    /// <summary>The component an override writes: the object must have one of that type already.</summary>
    public static Component OverriddenComponent(SceneObject target, Type type, string shownName, Fail fail) =>
        target.GetComponent(type)
        ?? throw fail($"{shownName}: '{target.Name}' has no {shownName} component to override ({ObjectPath.DescribeComponents(target)})");
}

/// <summary>Makes the build error for a fault, placed where it was written.</summary>
internal delegate SceneBuildException Fail(string message);
