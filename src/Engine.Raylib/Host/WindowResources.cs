namespace CityBus.Engine.Raylib;

using CityBus.Engine.Rendering;
using CityBus.Engine.Settings;
using Raylib_cs;

/// <summary>Everything the window holds while it is open: input, renderers, the sound device and the window's own keys.</summary>
internal sealed class WindowResources : IDisposable
{
    readonly Game game;
    readonly RaylibAudioBackend? audio;

    public WindowResources(Game game, WindowHostOptions options)
    {
        this.game = game;
        var catalogue = options.Assets == null || options.Sounds == null ? CatalogueAssets.Of(game) : null;
        var assets = options.Assets ?? catalogue!;
        var sounds = options.Sounds ?? catalogue!;
        Input = new RaylibInput(game.Log.Write);
        // The interface and the sounds first: a built scene's pictures, fonts and clips are prepared before its
        // scenery, whose upload the build waits on.
        Ui = new UiRenderer(game, assets);
        if (game.Audio.Backend == null)
        {
            audio = new RaylibAudioBackend(sounds, game.Log.Write, options.Audio);
            game.Audio.Backend = audio;
            game.Scenes.ContentBuilt += audio.Prepare;
        }
        Scene = new SceneRenderer(game, assets) { DetailDistance = options.DetailDistance, Quality = options.Quality ?? QualitySettings.Current(game.Settings) };
        Comforts = new DesktopComforts(game, options);
        game.Settings.Changed += OnSettingChanged;
    }

    // The quality screen's changes are drawn from the next frame on.
    void OnSettingChanged(Setting setting)
    {
        if (QualitySettings.All.Contains(setting))
            Scene.Quality = QualitySettings.Current(game.Settings);
    }

    RenderTexture2D? sceneTarget;

    /// <summary>
    /// The texture the 3D scene is drawn into when the preset renders below full size (made again when the window
    /// changes size); null draws it straight into the window.
    /// </summary>
    public RenderTexture2D? SceneTarget(int width, int height)
    {
        float scale = Scene.Quality.RenderScale;
        if (!(scale < 0.999f) || width <= 0 || height <= 0)
            return null;
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (sceneTarget is RenderTexture2D t && t.Texture.Width == w && t.Texture.Height == h)
            return t;
        if (sceneTarget is RenderTexture2D old)
            Raylib.UnloadRenderTexture(old);
        var made = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(made))
        {
            game.Log.Warning($"Cannot render the scene at {w}x{h}; drawing it at full size");
            Scene.Quality = Scene.Quality with { RenderScale = 1f };
            sceneTarget = null;
            return null;
        }
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        sceneTarget = made;
        return made;
    }

    public RaylibInput Input { get; }

    public SceneRenderer Scene { get; }

    public UiRenderer Ui { get; }

    public DesktopComforts Comforts { get; }

    public void Dispose()
    {
        game.Settings.Changed -= OnSettingChanged;
        if (audio != null)
        {
            game.Scenes.ContentBuilt -= audio.Prepare;
            if (game.Audio.Backend == audio)
                game.Audio.Backend = null;
            audio.Dispose();
        }
        Ui.Dispose();
        Scene.Dispose();
        if (sceneTarget is RenderTexture2D target)
            Raylib.UnloadRenderTexture(target);
    }
}
