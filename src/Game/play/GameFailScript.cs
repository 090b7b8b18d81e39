namespace CityBus.Game;

/// <summary>The level-fail panel's buttons, the same on both tracks: replay the level, or go home.</summary>
public class GameFailScript : ResultPanel
{
    public void RestartButtonClicked() => Replay();
}
