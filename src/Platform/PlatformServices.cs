namespace CityBus.Platform;

using CityBus.Engine;
using CityBus.Platform.Ads;
using CityBus.Platform.Consent;
using CityBus.Platform.GameServices;

/// <summary>
/// The stand-ins for the ad network, the consent dialogs, the toast and the game services of one game. Scripts
/// reach each through <c>Game.GetService&lt;T&gt;()</c>.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    PlatformServices(LocalAdNetwork ads, ConsentDialogs consent, NativeToast toast, LocalGameServices gameServices)
    {
        Ads = ads;
        Consent = consent;
        Toast = toast;
        GameServices = gameServices;
    }

    public LocalAdNetwork Ads { get; }

    public ConsentDialogs Consent { get; }

    public NativeToast Toast { get; }

    public LocalGameServices GameServices { get; }

    /// <summary>
    /// Creates the stand-ins for this game and registers them as its services. Call it once, after creating the
    /// game and before starting it; dispose the result when the game ends (it stops the ad network's thread).
    /// </summary>
    public static PlatformServices Install(Game game, PlatformSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.GetService<PlatformServices>() != null)
            throw new InvalidOperationException("the platform stand-ins are already installed in this game");
        settings ??= new PlatformSettings();
        var services = new PlatformServices(
            new LocalAdNetwork(game, settings.Ads),
            new ConsentDialogs(game),
            new NativeToast(game),
            new LocalGameServices(game, settings.GameServices));
        game.AddService(services);
        game.AddService(services.Ads);
        game.AddService(services.Consent);
        game.AddService(services.Toast);
        game.AddService<IToast>(services.Toast);
        game.AddService(services.GameServices);
        return services;
    }

    public void Dispose() => Ads.Dispose();
}
