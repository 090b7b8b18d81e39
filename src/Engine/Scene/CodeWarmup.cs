namespace CityBus.Engine;

using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// Compiles code before it first runs. A method is compiled the first time it is called, which on a scene's first
/// activation means hundreds of methods (awakening, enabling, starting, the first physics steps) in one frame:
/// tens of milliseconds of stall. A built scene's component types are compiled on the thread that built it, before
/// it activates; and the first scene built in the background sets off the compiling of all the code of its
/// components' assemblies, the engine's and the physics', in the background, so later menus and levels find it
/// ready too.
/// </summary>
internal sealed class CodeWarmup
{
    readonly HashSet<Assembly> assemblies = new();
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    readonly HashSet<Type> warmed = new();

    /// <summary>Types compiled so far.</summary>
    public int WarmedTypes
    {
        get
        {
            lock (warmed)
                return warmed.Count;
        }
    }

    /// <summary>Compiles every method of the content's component types (and their base types) not compiled yet.</summary>
    public void Warm(SceneContent content)
    {
        var types = new HashSet<Type>();
        foreach (var root in content.Roots)
            Collect(root, types);
        foreach (var type in types)
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                WarmType(t);
    }

    /// <summary>Starts compiling, on a few pool threads, the assemblies of the content's components not started yet.</summary>
    public Task WarmAssembliesOf(SceneContent content)
    {
        var types = new HashSet<Type>();
        foreach (var root in content.Roots)
            Collect(root, types);
        var fresh = new List<Assembly>();
        lock (assemblies)
        {
            foreach (var assembly in types.Select(t => t.Assembly).Append(typeof(CodeWarmup).Assembly).Append(typeof(Jitter2.World).Assembly))
                if (assemblies.Add(assembly))
                    fresh.Add(assembly);
        }
        if (fresh.Count == 0)
            return Task.CompletedTask;
        return Task.Run(() =>
        {
            var all = fresh.SelectMany(LoadableTypes).ToList();
            // A few threads: the machine is mostly idle behind a menu, and the window keeps its own.
            Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) }, WarmType);
        });
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    static void Collect(SceneObject obj, HashSet<Type> types)
    {
        foreach (var c in obj.Components)
            types.Add(c.GetType());
        foreach (var child in obj.Children)
            Collect(child, types);
    }

    void WarmType(Type type)
    {
        lock (warmed)
        {
            if (!warmed.Add(type))
                return;
        }
        if (type.ContainsGenericParameters)
            return;
        MethodBase[] methods;
        Type[] nested;
        try
        {
            methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)];
            nested = type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException)
        {
            return;
        }
        foreach (var method in methods)
            Prepare(method);
        // The compiler's closures and iterators of the type's methods.
        foreach (var t in nested)
            WarmType(t);
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException)
        {
            // Some methods cannot be compiled ahead (runtime-implemented delegates and the like); they compile when called.
        }
    }
}
