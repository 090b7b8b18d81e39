namespace CityBus.TestSupport;

using CityBus.Engine;

/// <summary>What a test reads of the game's log.</summary>
public static class LogChecks
{
    /// <summary>How often this exact line was written.</summary>
    public static int CountLogged(this Game game, string line) => game.Log.Lines.Count(l => l == line);

    /// <summary>Whether a warning containing this text was written ("" for any warning).</summary>
    public static bool Warned(this Game game, string part) =>
        game.Log.Lines.Any(l => l.StartsWith("Warning: ", StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal));
}
