namespace CityBus.Engine.SceneFiles;

using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using CityBus.Engine.UI;

/// <summary>
/// The component types scene files may name, found by class name in the registered assemblies (the engine's
/// always), and how each type's fields are written. Each type's fields are bound by reflection once and cached;
/// scenes are built on worker threads, so everything here is safe to use from several threads at once.
/// </summary>
public sealed class SceneTypeRegistry
{
    readonly object gate = new();
    readonly List<Assembly> assemblies = new();
    readonly ConcurrentDictionary<Type, Lazy<TypeBinding>> bindings = new();
    readonly ConcurrentDictionary<Type, ValueConverter> converters = new();
    readonly ConcurrentDictionary<(Type Script, string Handler, HandlerShape Shape), bool> handlers = new();
    volatile Dictionary<string, List<Type>>? componentsByName;

    public SceneTypeRegistry(params Assembly[] scriptAssemblies)
    {
        Register(typeof(SceneObject).Assembly);
        foreach (var assembly in scriptAssemblies)
            Register(assembly);
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (gate)
                return assemblies.ToArray();
        }
    }

    /// <summary>Adds an assembly whose component types (and plain data classes) scene files may use.</summary>
    public void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Contains(assembly))
                return;
            assemblies.Add(assembly);
            componentsByName = null;
        }
    }

    public bool IsRegistered(Assembly assembly)
    {
        lock (gate)
            return assemblies.Contains(assembly);
    }

    /// <summary>The component type of this class name (or full name); throws when there is none or more than one.</summary>
    public Type ResolveComponent(string name) =>
        TryResolveComponent(name, out var type, out string problem) ? type : throw new ArgumentException($"{name}: {problem}");

    /// <summary>A component type by class name, or by full name when the class name is not unique.</summary>
    public bool TryResolveComponent(string name, [NotNullWhen(true)] out Type? type, out string problem)
    {
        type = null;
        problem = "";
        var index = componentsByName ?? BuildIndex();
        string key = name.Contains('.', StringComparison.Ordinal) ? name[(name.LastIndexOf('.') + 1)..] : name;
        if (!index.TryGetValue(key, out var candidates))
        {
            problem = "no component type of that name";
            return false;
        }
        if (name.Contains('.', StringComparison.Ordinal))
            candidates = candidates.Where(t => t.FullName == name).ToList();
        if (candidates.Count == 1)
        {
            type = candidates[0];
            return true;
        }
        problem = candidates.Count == 0
            ? "no component type of that name"
            : $"the name is ambiguous: write one of {string.Join(", ", candidates.Select(t => t.FullName))}";
        return false;
    }

    /// <summary>The names a scene file may write for the type's fields, in no particular order.</summary>
    public IReadOnlyCollection<string> FieldNames(Type type) => BindingOf(type).FieldNames;

    internal TypeBinding BindingOf(Type type)
    {
        if (bindings.TryGetValue(type, out var known))
            return known.Value;
        return bindings.GetOrAdd(type, t => new Lazy<TypeBinding>(() => new TypeBinding(t, this))).Value;
    }

    /// <summary>How values of a type are read from a scene file; made once per type.</summary>
    internal ValueConverter ConverterFor(Type type)
    {
        if (converters.TryGetValue(type, out var known))
            return known;
        return converters.GetOrAdd(type, ValueConverter.Create(type, this));
    }

    /// <summary>Classes of the registered assemblies that scene files may write as a mapping of their fields.</summary>
    internal bool IsDataType(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericTypeDefinition || !type.IsVisible)
            return false;
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || typeof(Delegate).IsAssignableFrom(type))
            return false;
        return IsRegistered(type.Assembly);
    }

    /// <summary>Whether the script type has a public handler that a binding of this shape can call.</summary>
    internal bool HasHandler(Type script, string handler, HandlerShape shape) =>
        handlers.GetOrAdd((script, handler, shape), static key => key.Shape switch
        {
            HandlerShape.NoArgument => HasMethod(key.Script, key.Handler),
            HandlerShape.IntArgument => HasMethod(key.Script, key.Handler, typeof(int)) || HasMethod(key.Script, key.Handler, typeof(float)),
            _ => false,
        });

    internal bool HasPointerHandler(Type script, string handler) =>
        handlers.GetOrAdd((script, handler, HandlerShape.PointerData), static key => HasMethod(key.Script, key.Handler, typeof(PointerEventData)));

    static bool HasMethod(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters);
        return m != null && (parameters.Length == 0 || m.ReturnType == typeof(void));
    }

    Dictionary<string, List<Type>> BuildIndex()
    {
        lock (gate)
        {
            if (componentsByName is { } ready)
                return ready;
            var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var assembly in assemblies)
            {
                foreach (var type in LoadableTypes(assembly))
                {
                    if (!type.IsVisible || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type))
                        continue;
                    if (!index.TryGetValue(type.Name, out var list))
                        index[type.Name] = list = new List<Type>();
                    list.Add(type);
                }
            }
            componentsByName = index;
            return index;
        }
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}

/// <summary>What a handler binding passes: nothing, its integer argument, or the pointer event.</summary>
internal enum HandlerShape { NoArgument, IntArgument, PointerData }
