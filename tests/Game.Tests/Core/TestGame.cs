namespace CityBus.Game.Tests;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.UI;

/// <summary>
/// A headless game over a build list of code-built scenes, stepped at a fixed frame interval. Every scene the
/// menus can load is in the list; scenes a test does not fill hold one object named after the scene.
/// </summary>
internal sealed class TestGame : IDisposable
{
    readonly Dictionary<string, Action<SceneContent>> fills = new();

    public TestGame(params string[] extraScenes)
        : this(_ => null, extraScenes)
    {
    }

    /// <summary>A game whose scenes come from <paramref name="sourceOf"/> where it gives one.</summary>
    public TestGame(Func<string, ISceneSource?> sourceOf, params string[] extraScenes)
    {
        GameStatics.ResetAll();
        var catalogue = new SceneCatalogue();
        string[] names =
        [
            SceneNames.Startup, SceneNames.Splash, SceneNames.MainMenu, SceneNames.ModeSelection,
            SceneNames.LevelSelection, SceneNames.LevelSelection1, SceneNames.BusSelection,
            .. Enumerable.Range(1, SceneNames.LevelCount).Select(SceneNames.Level),
            .. Enumerable.Range(1, SceneNames.LevelCount).Select(SceneNames.LevelStunt),
            SceneNames.GameOver, SceneNames.Test, SceneNames.EnvironmentSelection,
            .. extraScenes,
        ];
        foreach (var name in names)
        {
            string scene = name;
            if (sourceOf(scene) is { } source)
            {
                catalogue.Add(scene, source);
                continue;
            }
            catalogue.Add(scene, new CodeSceneSource(content =>
            {
                if (fills.TryGetValue(scene, out var fill))
                    fill(content);
                else
                    content.Add(new SceneObject(scene));
            }));
        }
        Host = new RecordingHostServices();
        Game = new Game(catalogue, host: Host);
        DrivingActions.Define(Game.Actions.Bindings);
        DrivingSettings.Define(Game.Settings);
        CurrentGame.Use(Game);
    }

    public Game Game { get; }

    public RecordingHostServices Host { get; }

    /// <summary>Sets what a scene holds; takes effect at its next load.</summary>
    public TestGame Scene(string name, Action<SceneContent> fill)
    {
        fills[name] = fill;
        return this;
    }

    /// <summary>
    /// Launches as the app does: the start-up scene with the ad service, which survives and opens build index 1.
    /// Returns the ad service.
    /// </summary>
    public AdsPluginScript Launch()
    {
        AdsPluginScript ads = null!;
        Scene(SceneNames.Startup, c => ads = c.Add(new SceneObject("AdsService")).AddComponent<AdsPluginScript>());
        Game.Start(SceneNames.StartupIndex);
        Frames(1);
        return ads;
    }

    /// <summary>Loads the scene at once (outside a frame) and runs one frame, so its scripts have started.</summary>
    public void Open(string name)
    {
        Game.Scenes.LoadScene(name);
        Frames(1);
    }

    public void Frames(int count) => Game.Frames(count);

    /// <summary>Runs frames until the given seconds of game time have passed at time scale 1.</summary>
    public void Seconds(float seconds) => Game.Seconds(seconds);

    /// <summary>Runs frames until the scene is loaded, at most the given number.</summary>
    public int FramesUntilScene(string name, int limit = 30) => Game.FramesUntilScene(name, limit);

    public string SceneName => Game.Scenes.ActiveSceneName;

    public PreferenceStoreView Prefs => new(Game);

    public bool Logged(string line) => Game.Log.Contains(line);

    public bool LoggedWarningContaining(string part) => Game.Warned(part);

    public void Dispose() => Game.Dispose();

    internal readonly struct PreferenceStoreView(Game game)
    {
        public int Int(string key, int fallback = 0) => game.Prefs.GetInt(key, fallback);

        public bool Has(string key) => game.Prefs.HasKey(key);
    }
}

/// <summary>Pieces most menu scenes share, built in code.</summary>
internal static class TestContent
{
    /// <summary>Adds a sound object with an audio source and returns the source.</summary>
    public static AudioSource Sound(this SceneContent content, string name)
    {
        var obj = content.Add(new SceneObject(name));
        var source = obj.AddComponent<AudioSource>();
        source.Clip = "sound/click";
        return source;
    }

    /// <summary>Adds a hidden loading panel with a slider child.</summary>
    public static (SceneObject panel, Slider slider) LoadingPanel(this SceneContent content)
    {
        var panel = content.Add(new SceneObject("Loading"));
        var bar = panel.AddChild(new SceneObject("Bar"));
        var slider = bar.AddComponent<Slider>();
        panel.SetActive(false);
        return (panel, slider);
    }

    public static SceneObject Hidden(this SceneContent content, string name)
    {
        var obj = content.Add(new SceneObject(name));
        obj.SetActive(false);
        return obj;
    }

    public static T Script<T>(this SceneContent content, string name) where T : ScriptComponent, new() =>
        content.Add(new SceneObject(name)).AddComponent<T>();
}
