namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The career level's objective panel. Its OK starts the career countdown whatever the track, and shows the
/// controls button of the chosen track; the same button also shows the driving buttons through the controller
/// (a second binding in the level scene).
/// </summary>
public class ObjectiveDialogScript : ObjectiveDialogBase
{
    /// <summary>A camera for an intro shot; the panel does not use it.</summary>
    public SceneObject? animcam;

    protected override void StartDriving()
    {
        int mode = SavedProgress.Track(Game);
        if (mode == ModeSelectionScript.StuntTrack)
            LevelUi.Stunt(this)?.ShowControlsButton();
        else if (mode == ModeSelectionScript.CareerTrack)
            LevelUi.Career(this)?.ShowControlsButton();
        GameplayScript.isGameStarted = true;
    }
}
