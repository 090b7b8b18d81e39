namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// A level's objective panel. Its OK sets time going, starts the track's countdown and shows its controls button,
/// then hides the panel.
/// </summary>
public abstract class ObjectiveDialogBase : ScriptComponent
{
    public SceneObject? ObjectiveDialog;

    public void ShowObjectiveDialog() => LevelUi.SetShown(this, ObjectiveDialog, true, nameof(ObjectiveDialog));

    public void HideObjectiveDialog() => LevelUi.SetShown(this, ObjectiveDialog, false, nameof(ObjectiveDialog));

    public void OkButtonClicked()
    {
        Time.TimeScale = 1f;
        StartDriving();
        HideObjectiveDialog();
    }

    /// <summary>What OK starts besides time: a countdown and a controls button.</summary>
    protected abstract void StartDriving();
}
