namespace CityBus.Game;

using CityBus.Engine;

/// <summary>The stunt level's objective panel: OK sets time going and starts the stunt controller's countdown.</summary>
public class ObjectiveDialogFreeModeScript : ScriptComponent
{
    public SceneObject? ObjectiveDialog;

    public void ShowObjectiveDialog() => LevelUi.SetShown(this, ObjectiveDialog, true, nameof(ObjectiveDialog));

    public void HideObjectiveDialog() => LevelUi.SetShown(this, ObjectiveDialog, false, nameof(ObjectiveDialog));

    public void OkButtonClicked()
    {
        Time.TimeScale = 1f;
        if (LevelUi.Stunt(this) is { } stunt)
        {
            stunt.isGameStarted = true;
            LevelUi.SetShown(stunt, stunt.ControlsBtn, true, nameof(GameplayFreeModeScript.ControlsBtn));
        }
        HideObjectiveDialog();
    }
}
