namespace CityBus.Platform.GameServices;

/// <summary>An achievement as the game-services console describes it.</summary>
public sealed record AchievementDefinition(string Id, string Title, string Description);

/// <summary>A leaderboard as the game-services console describes it.</summary>
public sealed record LeaderboardDefinition(string Id, string Title);

/// <summary>How the local game services behave and what they know of the game.</summary>
public sealed class GameServicesSettings
{
    /// <summary>Where the platform keeps its own state; null keeps it in memory (tests).</summary>
    public string? StateFile { get; init; }

    /// <summary>Whether signing in succeeds.</summary>
    public bool SignInSucceeds { get; init; } = true;

    public string PlayerName { get; init; } = "Local Player";

    /// <summary>The achievements the screens list, in order; reported ids not listed here are shown too.</summary>
    public IReadOnlyList<AchievementDefinition> Achievements { get; init; } = [];

    /// <summary>The leaderboards the screens list, in order; boards posted to but not listed are shown too.</summary>
    public IReadOnlyList<LeaderboardDefinition> Leaderboards { get; init; } = [];

    /// <summary>The usual state file inside a data folder.</summary>
    public static string StateFileIn(string dataFolder) => Path.Combine(dataFolder, "game-services.json");
}
