namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The career level's objective panel. Its OK sets time going and starts the career countdown; the same button
/// also shows the driving buttons through the controller (a second binding in the level scene).
/// </summary>
public class ObjectiveDialogScript : ScriptComponent
{
    /// <summary>A camera for an intro shot; the panel does not use it.</summary>
    public SceneObject? animcam;
    public SceneObject? ObjectiveDialog;

    public void ShowObjectiveDialog() => LevelUi.SetShown(this, ObjectiveDialog, true, nameof(ObjectiveDialog));

    public void HideObjectiveDialog() => LevelUi.SetShown(this, ObjectiveDialog, false, nameof(ObjectiveDialog));

    public void OkButtonClicked()
    {
        Time.TimeScale = 1f;
        int mode = Prefs.GetInt(ProgressKeys.SelectedMode);
        if (mode == ModeSelectionScript.StuntTrack)
        {
            if (LevelUi.Stunt(this) is { } stunt)
                LevelUi.SetShown(stunt, stunt.ControlsBtn, true, nameof(GameplayFreeModeScript.ControlsBtn));
        }
        else if (mode == ModeSelectionScript.CareerTrack)
        {
            if (LevelUi.Career(this) is { } career)
                LevelUi.SetShown(career, career.ControllsBtn, true, nameof(GameplayScript.ControllsBtn));
        }
        // The career countdown only, whatever the track.
        GameplayScript.isGameStarted = true;
        HideObjectiveDialog();
    }
}
