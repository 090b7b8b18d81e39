namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The career level's controller: freezes the level until the objective is confirmed, runs the countdown, shows
/// and hides the driving buttons, handles the pause, nitro and promotion buttons, and ends the level with the
/// complete or fail panel, on the career keys ("CurrentLevel", "totalLevels"). It asks for the top banner, decides
/// the nitro button by the chosen track, and mutes the game while paused; a game over lets the scene run on.
/// </summary>
public class GameplayScript : GameplayController
{
    public static bool isGameStarted;
    public static bool isGameComplete;
    public SceneObject? ControllsBtn;
    public static GameplayScript? instance;

    public GameplayScript()
        : base(new TrackRules(ProgressKeys.CurrentLevel, ProgressKeys.TotalLevels, GameOverFreezes: false, PauseMutes: true))
    {
    }

    [ResetWhenGameStarts]
    internal static void ResetStatics()
    {
        isGameStarted = false;
        isGameComplete = false;
        instance = null;
    }

    protected override ref bool CountdownStarted => ref isGameStarted;

    protected override ref bool OutcomeShown => ref isGameComplete;

    protected override SceneObject? ControlsButton => ControllsBtn;

    protected override string ControlsButtonField => nameof(ControllsBtn);

    protected override string? StartedLogLine => "gameplay is zero";

    protected override void OnCreate()
    {
        instance = this;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OpenLevel() => AdsPluginScript.Instance?.RequestBannerTop();

    protected override void SetUpNitroButton()
    {
        int mode = SavedProgress.Track(Game);
        if (mode == ModeSelectionScript.CareerTrack)
        {
            LevelUi.SetShown(this, nitrobutton, false, nameof(nitrobutton));
        }
        else if (mode == ModeSelectionScript.StuntTrack)
        {
            LevelUi.SetShown(this, nitrobutton, true, nameof(nitrobutton));
            LevelUi.SetShown(this, Find(NitroBarName), false, NitroBarName);
        }
    }
}
