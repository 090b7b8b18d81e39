namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Audio;
using CityBus.Engine.Rendering;
using CityBus.Engine.Settings;
using CityBus.Game;
using Raylib_cs;
using Xunit.Abstractions;

/// <summary>
/// The game in a real window with the player's display settings: the settings screen, used with the pointer,
/// changes the music's volume on the sound device, makes the window fullscreen and back, and draws the scene at the
/// low preset's scale, all at once; the next start opens the window at the size and place it was left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "settings-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    Game NewGame() => GameSetup.CreateGame(new GameSetupOptions
    {
        ContentFolder = RepoContent.Folder,
        PreferencesPath = Path.Combine(folder, "prefs.json"),
        SettingsPath = Path.Combine(folder, "settings.json"),
    });

    const int SettledFrames = 5;

    /// <summary>What the test waits for, and what it presses once that holds.</summary>
    sealed record Step(string Name, Func<WindowFrame, bool> Holds, string? ThenPress = null, float Along = 0.5f);

    /// <summary>
    /// Runs the window until every step held a few frames in a row (or a minute passed): each step's press is a
    /// pointer press and release on the named element (a path below the settings screen, or an object's name), at a
    /// share along its width, placed where the element is on the frame the pointer goes down. A press whose next
    /// step has not held after a few seconds is made once more (and listed), so a press lost to a machine too busy
    /// to draw does not read as a setting that failed; the failure message says what the window last showed.
    /// </summary>
    List<string> Play(Game game, Queue<Step> steps, Action<WindowFrame>? everyFrame = null)
    {
        var held = new List<string>();
        string last = "no frame drawn";
        int holding = 0;
        Step? pressing = null, pressed = null;
        Vector2 at = default;
        bool down = false;
        int waited = 0;
        WindowHost.Run(game, new WindowHostOptions
        {
            Title = "Settings under test",
            MaxSeconds = 60,
            UseDisplaySettings = true,
            SampleInput = false,
            AfterInput = input =>
            {
                if (pressing is not { ThenPress: string name })
                    return;
                if (!down)
                {
                    var rect = game.Ui.GetScreenRect(Element(game, name));
                    at = new Vector2(rect.X + (rect.Width * pressing.Along), rect.Y + (rect.Height / 2));
                }
                input.SetPointer(at, !down);
                if (down)
                    pressing = null;
                down = !down;
            },
            AfterFrame = frame =>
            {
                everyFrame?.Invoke(frame);
                last = $"frame {frame.Number}: window {frame.Width}x{frame.Height}, scene {frame.SceneSize} drawn at {frame.Scene.Quality}, setting {game.Settings.Get(QualitySettings.Preset)}";
                if (pressing != null)
                    return;
                if (steps.Count == 0)
                {
                    frame.Close();
                    return;
                }
                var step = steps.Peek();
                // A few frames in a row, so a window still changing its size (or a banner arriving) has settled.
                holding = step.Holds(frame) ? holding + 1 : 0;
                if (holding == 0 && pressed != null && ++waited == RepressAfterFrames)
                {
                    held.Add($"({pressed.ThenPress} pressed again)");
                    pressing = pressed;
                    return;
                }
                if (holding < SettledFrames)
                    return;
                holding = 0;
                waited = 0;
                steps.Dequeue();
                held.Add(step.Name);
                pressing = pressed = step.ThenPress != null ? step : null;
            },
        });
        output.WriteLine("held: " + string.Join("; ", held));
        Assert.True(steps.Count == 0, $"stuck before: {(steps.Count > 0 ? steps.Peek().Name : "")}; held: {string.Join("; ", held)}; last {last}");
        return held;
    }

    const int RepressAfterFrames = 240;

    static SceneObject Element(Game game, string name) =>
        (name.Contains('/') ? game.FindIncludingInactive("SettingsPanel")?.FindDescendant(name[..name.IndexOf('/')], includeInactive: true)?.FindByPath(name[(name.IndexOf('/') + 1)..])
            : game.Find(name)) ?? throw new InvalidOperationException($"no element {name}");

    [WindowFact]
    public void The_settings_screen_changes_the_volume_the_display_and_the_quality_at_once_and_the_window_comes_back_as_left()
    {
        // A null ALSA device plays into nothing, so the sound device's path runs on machines without a sound card.
        string config = Path.Combine(folder, "null-sound.conf");
        Directory.CreateDirectory(folder);
        File.WriteAllText(config, "pcm.!default { type null }\n");
        string? saved = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        NativeEnvironment.Set("ALSA_CONFIG_PATH", config);
        try
        {
            FirstStart();
        }
        finally
        {
            NativeEnvironment.Set("ALSA_CONFIG_PATH", saved);
        }
        NextStart();
    }

    void FirstStart()
    {
        using var game = NewGame();
        game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Prefs.SetInt(ProgressKeys.AlreadyRated, 1);
        game.Start(0);
        AudioSource music = null!;
        float? heard = null, full = null;
        var window = (Width: 0, Height: 0);
        var scene = (Width: 0, Height: 0);
        RenderQuality? drawn = null;
        float? ToldVolume() => (game.Audio.Backend as RaylibAudioBackend)?.VolumeOf(music);
        bool deviceReady = false;
        int menuFrames = 0;

        var steps = new Queue<Step>(
        [
            new("the main menu with its music, settled", f =>
            {
                // The banner arrives a moment after the menu, which then makes room for it.
                if (game.Scenes.ActiveSceneName != SceneNames.MainMenu || game.Find("MainMenuSound") is not { } obj || ++menuFrames < 90)
                    return false;
                music = obj.GetComponent<AudioSource>()!;
                deviceReady = (game.Audio.Backend as RaylibAudioBackend)?.DeviceReady == true;
                full = deviceReady ? ToldVolume() : music.MixVolume;
                return full != null;
            }, "SettingsButton"),
            new("the settings screen", _ => game.Find("SettingsPanel") != null, "MasterVolume/Value/Bar", Along: 0.25f),
            new("a quarter of the master volume", _ => game.Settings.Get(SoundSettings.MasterVolume) == 25, "DisplayTab"),
            new("the display section", _ => game.Find("DisplayMode") != null, "DisplayMode/Raise"),
            new("fullscreen", f => f.Width == Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()) && f.Width > 1280, "QualityTab"),
            new("the quality section", _ => game.Find("Quality") != null, "Quality/Lower"),
            new("drawn at the low preset", f => f.Scene.Quality == RenderQuality.Low && f.SceneSize.Width == (int)(f.Width * RenderQuality.Low.RenderScale), "DisplayTab"),
            new("the display section again", _ => game.Find("DisplayMode") != null, "DisplayMode/Lower"),
            new("windowed again at 1280 × 720", f => f.Width == 1280 && f.Height == 720, "WindowSize/Raise"),
            new("the next size, 1366 × 768", f => f.Width == 1366 && f.Height == 768),
        ]);
        Play(game, steps, frame =>
        {
            if (music == null)
                return;
            heard = deviceReady ? ToldVolume() : music.MixVolume;
            window = (frame.Width, frame.Height);
            scene = frame.SceneSize;
            drawn = frame.Scene.Quality;
            // The player drags the window to a place of their own.
            if (window == (1366, 768) && Raylib.GetWindowPosition() != new Vector2(123, 77))
                Raylib.SetWindowPosition(123, 77);
        });

        output.WriteLine($"sound device {(deviceReady ? "open: volumes as told to it" : "missing: volumes as mixed")}; music {full} at first, {heard} at a quarter");
        Assert.Equal(full!.Value * 0.25f, heard!.Value, 3);
        output.WriteLine($"window {window}, scene drawn at {scene} with {drawn}");
        Assert.Equal((1366, 768), window);
        Assert.Equal(RenderQuality.Low, drawn);
        float scale = RenderQuality.Low.RenderScale;
        Assert.Equal(((int)(1366 * scale), (int)(768 * scale)), scene);
    }

    void NextStart()
    {
        using var game = NewGame();
        game.Start(0);
        var window = (Width: 0, Height: 0);
        Vector2 place = default;
        var steps = new Queue<Step>([new("the first frame", f =>
        {
            window = (f.Width, f.Height);
            place = Raylib.GetWindowPosition();
            return true;
        })]);

        Play(game, steps);

        output.WriteLine($"the next start: {window} at {place}");
        Assert.Equal((1366, 768), window);
        Assert.Equal(new Vector2(123, 77), place);
        Assert.Equal(25, game.Settings.Get(SoundSettings.MasterVolume));
        Assert.Equal(RenderQuality.Low, QualitySettings.Current(game.Settings));
    }
}
