namespace CityBus.Game;

/// <summary>
/// The privacy policies of the services behind the ads, listed in the privacy dialog around the game's own.
/// They are fixed texts of the game and point at neutral placeholder pages.
/// </summary>
public static class AdPrivacyLinks
{
    /// <summary>The ad network that serves the game's ads.</summary>
    public const string AdNetwork = "https://ads.example/privacy";

    /// <summary>The engine maker's ad network, which the ad network mediates.</summary>
    public const string EngineAdNetwork = "https://engine-ads.example/privacy";

    /// <summary>The second ad network.</summary>
    public const string SecondAdNetwork = "https://second-ads.example/privacy";

    /// <summary>The analytics service.</summary>
    public const string Analytics = "https://analytics.example/privacy";
}
