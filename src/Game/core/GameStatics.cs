namespace CityBus.Game;

using System.Reflection;

/// <summary>
/// Marks a static method that puts a script's static values (single instances, pause and finish flags) back to
/// their start-of-app state; make it internal, as only this class calls it. The game's scripts keep such statics
/// for as long as the app runs; every new game in the same process (tests create many) starts them fresh through
/// <see cref="GameStatics.ResetAll"/>.
/// Tests that touch these statics run one at a time (the game test assemblies turn parallel runs off).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetWhenGameStartsAttribute : Attribute;

public static class GameStatics
{
    static readonly MethodInfo[] Resetters = typeof(GameStatics).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(m => m.GetCustomAttribute<ResetWhenGameStartsAttribute>() != null && m.GetParameters().Length == 0)
        .ToArray();

    /// <summary>Resets every script's statics; called when a game is created.</summary>
    public static void ResetAll()
    {
        foreach (var m in Resetters)
            m.Invoke(null, null);
    }
}
