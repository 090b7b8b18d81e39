namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Engine.Settings;

/// <summary>
/// How much of each level's traffic a game runs: 1 all of it, 0.5 half, 0 none. A game that holds this as a service
/// (the command line's quality, a benchmark) runs that share; otherwise the player's quality preset decides: "low"
/// halves the traffic.
/// </summary>
public sealed class TrafficDensity
{
    public TrafficDensity(float scale)
    {
        if (!(scale >= 0f && scale <= 1f))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "traffic density is a share from 0 to 1");
        Scale = scale;
    }

    public float Scale { get; }

    public static float Of(Game game) => game.GetService<TrafficDensity>()?.Scale ?? For(game.Settings.Get(QualitySettings.Preset));

    /// <summary>The share for a quality preset by name: half on "low", all of it on the others (and on "custom").</summary>
    public static float For(string preset) => RenderQuality.TryParse(preset, out var quality) && quality == RenderQuality.Low ? 0.5f : 1f;

    /// <summary>How many of a level's cars or people run at this density.</summary>
    public static int Share(int count, float scale) => (int)MathF.Round(count * scale, MidpointRounding.AwayFromZero);
}
