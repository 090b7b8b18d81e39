namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The game the scripts' statics belong to. Static accessors that search the loaded scenes (the ad service's
/// <c>Instance</c>) need a game to search and to log to; the composition root sets it when it creates a game,
/// and scripts that see a newer game set it on the way.
/// </summary>
public static class CurrentGame
{
    public static Game? Value { get; private set; }

    public static void Use(Game game) => Value = game;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => Value = null;
}
