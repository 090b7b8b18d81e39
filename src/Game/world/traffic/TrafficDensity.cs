namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// How much of each level's traffic a game runs: 1 all of it, 0.5 half (the "low" quality preset), 0 none. A game
/// that holds no such service runs it all.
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

    public static float Of(Game game) => game.GetService<TrafficDensity>()?.Scale ?? 1f;

    /// <summary>How many of a level's cars or people run at this density.</summary>
    public static int Share(int count, float scale) => (int)MathF.Round(count * scale, MidpointRounding.AwayFromZero);
}
