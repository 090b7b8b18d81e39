namespace CityBus.Platform;

using CityBus.Platform.Ads;
using CityBus.Platform.GameServices;

/// <summary>How the platform stand-ins behave; the defaults suit play, tests set what they check.</summary>
public sealed class PlatformSettings
{
    public AdNetworkSettings Ads { get; init; } = new();

    public GameServicesSettings GameServices { get; init; } = new();
}
