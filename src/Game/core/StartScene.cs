namespace CityBus.Game;

/// <summary>
/// The scene a player asked to start at (<c>--scene</c>): the start-up hands over to it instead of the splash,
/// once the terms are settled, and only the first time.
/// </summary>
public sealed class StartScene(string name)
{
    bool taken;

    public string Name { get; } = name;

    /// <summary>The scene's name the first time, then null: a later hand-over of the start-up goes to the splash.</summary>
    public string? Take()
    {
        if (taken)
            return null;
        taken = true;
        return Name;
    }
}
