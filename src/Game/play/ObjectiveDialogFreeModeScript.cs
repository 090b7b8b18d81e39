namespace CityBus.Game;

/// <summary>The stunt level's objective panel: OK starts the stunt controller's countdown and shows its controls button.</summary>
public class ObjectiveDialogFreeModeScript : ObjectiveDialogBase
{
    protected override void StartDriving()
    {
        if (LevelUi.Stunt(this) is { } stunt)
        {
            stunt.isGameStarted = true;
            stunt.ShowControlsButton();
        }
    }
}
