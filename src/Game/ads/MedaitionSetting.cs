namespace CityBus.Game;

/// <summary>
/// The identifiers of the ad network account, as configuration. Unit ids are the network's publisher prefix,
/// the 16-digit publisher number, "/" and a 10-digit unit number; the app id has "~" and an app number instead.
/// These are the local network's test values.
/// </summary>
public static class MedaitionSetting
{
    /// <summary>The app's id with the network; registered with the network, never passed by the ad service.</summary>
    public static readonly string adNetworkApId = "localads-p-1111222233334444~5555666677";

    /// <summary>The unit of the banner slot and of the rectangle slot.</summary>
    public static readonly string adNetworkBannerAdId = "localads-p-1111222233334444/1000000001";

    public static readonly string adNetworkIntertetitalAdId = "localads-p-1111222233334444/1000000002";

    public static readonly string adNetworkRewardedAdId = "localads-p-1111222233334444/1000000003";

    /// <summary>The device registered for test ads, named in every request.</summary>
    public static readonly string testAdDeviceId = "0123456789ABCDEF0123456789ABCDEF";
}
