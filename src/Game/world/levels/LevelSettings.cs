namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The numbers of one level that its layout file gives and the shared level template cannot: the countdown, the
/// stunt target and the objective text. When the level's scene is created it writes them onto the scene's
/// gameplay controller and objective panel, before any of them starts, so the controller starts its countdown
/// from this level's time.
/// </summary>
public class LevelSettings : ScriptComponent
{
    public const string ObjectiveMessagePath = "Box/Message";

    /// <summary>The countdown, seconds.</summary>
    public float LevelTime;

    /// <summary>The stunt controller's target score; below 0 for a career level.</summary>
    public int TargetScore = -1;

    public string Objective = "";

    protected override void OnCreate()
    {
        // The scene's roots come alive one after another; the controller's may not be yet.
        var career = Game.FindComponent<GameplayScript>(includeInactive: true);
        var stunt = Game.FindComponent<GameplayFreeModeScript>(includeInactive: true);
        if (career == null && stunt == null)
        {
            Log.Warning("LevelSettings: the level has no gameplay controller to take its time limit");
            return;
        }
        if (career != null)
            Apply(ref career.LevelTime, career.TimeText);
        if (stunt != null)
        {
            Apply(ref stunt.LevelTime, stunt.TimeText);
            if (TargetScore >= 0)
                stunt.scoress = TargetScore;
        }
        ShowObjective();
    }

    void Apply(ref float levelTime, Text? timeText)
    {
        levelTime = LevelTime;
        // The countdown text shows the level's own time while the objective panel waits.
        if (timeText != null)
            timeText.Content = CountdownText.Format(LevelTime);
    }

    void ShowObjective()
    {
        if (Objective.Length == 0)
            return;
        var panel = Game.FindComponent<ObjectiveDialogScript>(includeInactive: true)?.ObjectiveDialog
            ?? Game.FindComponent<ObjectiveDialogFreeModeScript>(includeInactive: true)?.ObjectiveDialog;
        var message = panel?.FindByPath(ObjectiveMessagePath)?.GetComponent<Text>();
        if (message == null)
        {
            Log.Warning($"LevelSettings: the objective panel has no text at '{ObjectiveMessagePath}' for this level's objective");
            return;
        }
        message.Content = Objective;
    }
}
