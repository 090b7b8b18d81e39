namespace CityBus.Platform.Ads;

/// <summary>Where on the screen a banner view sits.</summary>
public enum AdAnchor
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
