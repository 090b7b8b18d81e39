namespace CityBus.Platform.Tests.Ads;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;
using CityBus.Platform.GameServices;

/// <summary>
/// A headless game with the platform stand-ins installed, over two tiny scenes, stepped at a fixed frame
/// interval. By default loads take no time and a rewarded video plays for one second.
/// </summary>
internal sealed class OverlayGame : IDisposable
{
    public OverlayGame(AdNetworkSettings? ads = null, GameServicesSettings? services = null, Action<SceneContent>? scene = null)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("First", new CodeSceneSource(c =>
        {
            if (scene != null)
                scene(c);
            else
                c.Add(new SceneObject("FirstScene"));
        }));
        catalogue.Add("Second", new CodeSceneSource(c => c.Add(new SceneObject("SecondScene"))));
        Host = new RecordingHostServices();
        Game = new Game(catalogue, host: Host);
        Platform = PlatformServices.Install(Game, new PlatformSettings
        {
            Ads = ads ?? Instant(),
            GameServices = services ?? new GameServicesSettings(),
        });
        Game.Start(0);
    }

    public static AdNetworkSettings Instant(double video = 1, double failureRate = 0) => new()
    {
        MinLoadSeconds = 0,
        MaxLoadSeconds = 0,
        InitializeSeconds = 0,
        RewardedVideoSeconds = video,
        LoadFailureRate = failureRate,
    };

    public Game Game { get; }

    public PlatformServices Platform { get; }

    public LocalAdNetwork Ads => Platform.Ads;

    public RecordingHostServices Host { get; }

    public void Frames(int count) => Game.Frames(count);

    public void Seconds(double seconds) => Game.Seconds(seconds);

    public SceneObject? Find(string name) => Game.Find(name);

    public SceneObject Visible(string name) => Game.Visible(name);

    /// <summary>Presses and releases the pointer on the element as a player would; it must be visible and uncovered.</summary>
    public void Click(string name) => Game.Click(name);

    public ScreenRect RectOf(SceneObject obj) => Game.Ui.GetScreenRect(obj);

    /// <summary>The shown texts that do not fit their rectangles.</summary>
    public List<TextOverflow> Overflows() => Game.Ui.FindTextOverflows();

    public void Dispose()
    {
        Platform.Dispose();
        Game.Dispose();
    }
}
