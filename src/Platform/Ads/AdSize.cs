namespace CityBus.Platform.Ads;

/// <summary>The size of a banner view in density-independent pixels; the network draws it at its density.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The standard medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    public override string ToString() => $"{Width}x{Height}";
}
