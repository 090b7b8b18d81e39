namespace CityBus.Engine;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>
/// Finds a script's public operations by name (for delayed calls, messages and handler bindings) and caches the
/// delegates, so calling by name in every frame does not allocate.
/// </summary>
public sealed class MethodCache
{
    readonly Game game;
    readonly ConcurrentDictionary<(Type, string), Action<object>?> noArg = new();
    readonly ConcurrentDictionary<(Type, string, Type), Delegate?> oneArg = new();

    internal MethodCache(Game game) => this.game = game;

    /// <summary>Whether the type has a public operation of that name taking no argument.</summary>
    public bool HasOperation(Type type, string name) => NoArg(type, name) != null;

    /// <summary>Whether the type has a public operation of that name taking one argument of type <paramref name="argument"/>.</summary>
    public bool HasOperation(Type type, string name, Type argument) => OneArg(type, name, argument) != null;

    /// <summary>Calls the operation if the script has it; returns whether it did.</summary>
    public bool TryInvoke(ScriptComponent script, string name)
    {
        var call = NoArg(script.GetType(), name);
        if (call == null)
            return false;
        // Called in place, not through a closure: a repeating call would make garbage every time it runs.
        try
        {
            call(script);
        }
        catch (Exception e)
        {
            game.ReportScriptError(script, name, e);
        }
        return true;
    }

    public bool TryInvoke<T>(ScriptComponent script, string name, T argument)
    {
        if (OneArg(script.GetType(), name, typeof(T)) is not Action<object, T> call)
            return false;
        try
        {
            call(script, argument);
        }
        catch (Exception e)
        {
            game.ReportScriptError(script, name, e);
        }
        return true;
    }

    Action<object>? NoArg(Type type, string name) => noArg.GetOrAdd((type, name), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null)
            return null;
        var open = typeof(MethodCache).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(key.Item1);
        return (Action<object>)open.Invoke(null, new object[] { m })!;
    });

    Delegate? OneArg(Type type, string name, Type arg) => oneArg.GetOrAdd((type, name, arg), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, new[] { key.Item3 });
        if (m == null || m.ReturnType != typeof(void) || m.GetParameters()[0].ParameterType != key.Item3)
            return null;
        var open = typeof(MethodCache).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(key.Item1, key.Item3);
        return (Delegate)open.Invoke(null, new object[] { m })!;
    });

    static Action<object> MakeNoArg<TScript>(MethodInfo m)
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<TScript>>();
            return o => d((TScript)o);
        }
        // Operations that return a value (for example a timed sequence) are still callable by name.
        return o => m.Invoke(o, null);
    }

    static Action<object, TArg> MakeOneArg<TScript, TArg>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TScript, TArg>>();
        return (o, a) => d((TScript)o, a);
    }
}
