namespace CityBus.Game;

/// <summary>The outbound addresses the game opens, in one place so they can be changed without touching a screen.</summary>
public static class GameLinks
{
    /// <summary>Store page of the promoted game; also where both rate buttons lead.</summary>
    public const string PromotedGame = "https://citybus.example/store/city-bus";

    /// <summary>The studio's page listing its other games.</summary>
    public const string MoreApps = "https://citybus.example/games";

    /// <summary>The studio's social page.</summary>
    public const string SocialPage = "https://citybus.example/community";

    /// <summary>The game's own privacy policy.</summary>
    public const string PrivacyPolicy = "https://citybus.example/privacy";

    /// <summary>The game's terms of service.</summary>
    public const string TermsOfService = "https://citybus.example/terms";
}
