namespace CityBus.Engine.UI;

/// <summary>
/// A script that will show pictures no image of its scene names when the scene is built (the frames of a
/// flipbook, the pieces it makes when it starts) names them, so the window makes them while the scene is built
/// instead of in the frame they first show.
/// </summary>
public interface IShowsPictures
{
    /// <summary>Adds the names of the pictures this script may show.</summary>
    void AddPictures(ICollection<string> names);
}
