namespace CityBus.Engine.Raylib;

using CityBus.Engine.Rendering;

/// <summary>Everything the window holds while it is open: input, renderers and the sound device.</summary>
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
        Input = new RaylibInput();
        Scene = new SceneRenderer(game, assets) { DetailDistance = options.DetailDistance, Quality = options.Quality ?? SavedQuality(game) };
        Ui = new UiRenderer(game, assets);
        if (game.Audio.Backend == null)
        {
            audio = new RaylibAudioBackend(sounds, game.Log.Write, options.Audio);
            game.Audio.Backend = audio;
        }
    }

    /// <summary>The preset the player saved; a name that is not a preset is reported and "medium" used.</summary>
    static RenderQuality SavedQuality(Game game)
    {
        string name = game.Prefs.GetString(RenderQuality.PreferenceKey, RenderQuality.Medium.Name);
        if (RenderQuality.TryParse(name, out var quality))
            return quality;
        game.Log.Warning($"Unknown drawing quality '{name}' (use {RenderQuality.Names}); drawing at '{RenderQuality.Medium.Name}'");
        return RenderQuality.Medium;
    }

    public RaylibInput Input { get; }

    public SceneRenderer Scene { get; }

    public UiRenderer Ui { get; }

    public void Dispose()
    {
        if (audio != null)
        {
            if (game.Audio.Backend == audio)
                game.Audio.Backend = null;
            audio.Dispose();
        }
        Ui.Dispose();
        Scene.Dispose();
    }
}
