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
    public const float Frame = 1f / 60f;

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

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Game.Frame(Frame);
    }

    public void Seconds(double seconds) => Frames(Math.Max(1, (int)Math.Round(seconds / Frame)));

    public SceneObject? Find(string name) => Game.Find(name);

    public SceneObject Visible(string name)
    {
        var obj = Game.Find(name);
        Assert.True(obj != null, $"no active object '{name}'");
        Assert.True(Game.Ui.IsVisible(obj), $"'{name}' is not visible");
        return obj;
    }

    /// <summary>Presses and releases the pointer on the element as a player would; it must be visible and uncovered.</summary>
    public void Click(string name)
    {
        var element = Visible(name);
        Assert.False(Game.Ui.IsCovered(element, out var by), $"'{name}' is covered by {by?.Path}");
        var at = Game.Ui.CenterOf(element);
        Game.Input.SetPointer(at, false);
        Frames(1);
        Game.Input.SetPointer(at, true);
        Frames(1);
        Game.Input.SetPointer(at, false);
        Frames(1);
    }

    public ScreenRect RectOf(SceneObject obj) => Game.Ui.GetScreenRect(obj);

    /// <summary>The shown texts that do not fit their rectangles.</summary>
    public List<TextOverflow> Overflows() => Game.Ui.FindTextOverflows();

    public void Dispose()
    {
        Platform.Dispose();
        Game.Dispose();
    }
}
