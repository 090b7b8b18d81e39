namespace CityBus.Game.Tests.Ads;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform;
using CityBus.Platform.Ads;
using CityBus.Platform.GameServices;

/// <summary>
/// A <see cref="TestGame"/> with the platform stand-ins installed, as the composition root does. By default
/// loads take no time, the start-up takes none and a rewarded video plays for one second.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public AdsGame(AdNetworkSettings? ads = null, GameServicesSettings? services = null)
    {
        Test = new TestGame();
        Platform = PlatformServices.Install(Test.Game, new PlatformSettings
        {
            Ads = ads ?? Instant(),
            GameServices = services ?? new GameServicesSettings(),
        });
    }

    public static AdNetworkSettings Instant(double video = 1) => new()
    {
        MinLoadSeconds = 0,
        MaxLoadSeconds = 0,
        InitializeSeconds = 0,
        RewardedVideoSeconds = video,
    };

    /// <summary>Loads take this long, so a test can act while they are in flight.</summary>
    public static AdNetworkSettings Slow(double seconds) => new()
    {
        MinLoadSeconds = seconds,
        MaxLoadSeconds = seconds,
        InitializeSeconds = 0,
        RewardedVideoSeconds = 1,
    };

    public TestGame Test { get; }

    public Game Game => Test.Game;

    public PlatformServices Platform { get; }

    public LocalAdNetwork Network => Platform.Ads;

    /// <summary>Starts as the app does; with <paramref name="termsAccepted"/> as a later start, otherwise as the very first.</summary>
    public AdsPluginScript Launch(bool termsAccepted = true)
    {
        if (termsAccepted)
            Game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        return Test.Launch();
    }

    public void Frames(int count) => Test.Frames(count);

    public void Seconds(double seconds) => Test.Seconds((float)seconds);

    public bool Logged(string line) => Game.Log.Contains(line);

    public int CountLogged(string line) => Game.CountLogged(line);

    public int IndexOfLine(string line) => Game.Log.Lines.ToList().IndexOf(line);

    public int LoadsOf(AdFormat format) => Network.Loads.Count(l => l.Format == format);

    /// <summary>Presses and releases the pointer on a visible, uncovered element, as a player would.</summary>
    public void Click(string name) => Game.Click(name);

    public bool IsVisible(string name) => Game.Find(name) is { } obj && Game.Ui.IsVisible(obj);

    public string TextOf(string name) => Game.FindIncludingInactive(name)?.GetComponent<Text>()?.Content ?? "";

    public void Dispose()
    {
        Platform.Dispose();
        Test.Dispose();
    }
}
