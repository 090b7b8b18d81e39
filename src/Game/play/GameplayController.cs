namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.UI;

/// <summary>
/// What the two tracks' level controllers share: the countdown, the driving buttons, the pause, nitro and promotion
/// buttons, and the outcome panels. The world's final zones call <see cref="ShowGameComplete"/>; the countdown calls
/// <see cref="ShowGameOver"/>. The first outcome of a level wins: a later one pays nothing and shows nothing.
/// Each track keeps its own single instance, flags and controls-button field; where the tracks differ, a member
/// below says how.
/// </summary>
public abstract class GameplayController : ScriptComponent
{
    public const string DrivingMusic = "GPSound";
    public const string CompleteSound = "LevelCompleteSound";
    public const string FailSound = "LevelFailsound";
    public const string NitroBarName = "nitrobar";

    /// <summary>The outcome delay of <see cref="ShowAdGameComplete"/> and <see cref="ShowAdGamefail"/>, game seconds.</summary>
    public const float OutcomeDelay = 2f;

    /// <summary>Driving buttons: 0 left, 1 right, 2 steering wheel, then controls shown and hidden with them.</summary>
    public SceneObject?[] GameButtons = [];
    public Text? TimeText;
    public float LevelTime;
    public float currentTime;
    public SceneObject? GameCompleteDialog;
    public SceneObject? GameFailDialog;
    public Text? RewardText;
    public SceneObject? completeText;
    public SceneObject? pausedialouge;
    public SceneObject? nitrobutton;
    public SceneObject? resetbutton;
    public AudioSource? nitrobuttonsound;
    public SceneObject? addbutton;

    readonly TrackRules track;
    int shownSeconds = int.MinValue;

    protected GameplayController(TrackRules track) => this.track = track;

    // ---- what tells the tracks apart ----

    /// <summary>
    /// A track's fixed differences: its current-level and unlocked-levels keys, which the reward reads and writes;
    /// whether a game over freezes the scene (time scale 0); whether the pause button mutes the game.
    /// </summary>
    protected sealed record TrackRules(string CurrentLevelKey, string UnlockedLevelsKey, bool GameOverFreezes, bool PauseMutes);

    /// <summary>The track's own flag: the countdown runs (the objective dialog's OK sets it).</summary>
    protected abstract ref bool CountdownStarted { get; }

    /// <summary>The track's own flag: an outcome, complete or game over, has been shown in this level.</summary>
    protected abstract ref bool OutcomeShown { get; }

    /// <summary>The controls button, hidden until driving begins, and the name of its field for warnings.</summary>
    protected abstract SceneObject? ControlsButton { get; }

    protected abstract string ControlsButtonField { get; }

    /// <summary>The first step of the start, before the level freezes: the career asks for a banner, the stunt shows its target.</summary>
    protected abstract void OpenLevel();

    /// <summary>Sets up the nitro button once the level is frozen; the stunt level leaves it as the scene has it.</summary>
    protected virtual void SetUpNitroButton()
    {
    }

    /// <summary>The log line that ends the start, if any.</summary>
    protected virtual string? StartedLogLine => null;

    /// <summary>Runs every frame before the countdown, also before it starts.</summary>
    protected virtual void BeforeCountdown()
    {
    }

    /// <summary>Shows the controls button once driving begins.</summary>
    internal void ShowControlsButton() => LevelUi.SetShown(this, ControlsButton, true, ControlsButtonField);

    // ---- lifecycle ----

    protected override void OnCreate() => LevelUi.SetShown(this, ControlsButton, false, ControlsButtonField);

    protected override void OnStart()
    {
        OpenLevel();
        Time.TimeScale = 0f;
        SetUpNitroButton();
        CountdownStarted = false;
        OutcomeShown = false;
        currentTime = LevelTime;
        if (StartedLogLine is { } line)
            Log.Write(line);
    }

    protected override void OnFrame()
    {
        BeforeCountdown();
        if (!CountdownStarted)
            return;
        if (currentTime > 0f && !PauseMenuScript.isGamePaused)
        {
            currentTime -= Time.DeltaTime;
            ShowRemainingTime();
            return;
        }
        if (!OutcomeShown && currentTime <= 0f && !PauseMenuScript.isGamePaused)
            ShowGameOver();
    }

    void ShowRemainingTime()
    {
        // The text changes once a second; rebuilding it every frame would only make garbage.
        int seconds = (int)currentTime;
        if (seconds == shownSeconds || TimeText == null)
            return;
        shownSeconds = seconds;
        TimeText.Content = ToMinuteSeconds(currentTime);
    }

    internal static string ToMinuteSeconds(float time) => CountdownText.Format(time);

    // ---- outcomes ----

    public void ShowGameOver()
    {
        if (OutcomeShown)
        {
            Log.Write($"{GetType().Name}: the level already has its outcome; game over ignored");
            return;
        }
        OutcomeShown = true;
        HideGameButtons();
        LevelUi.SetShown(this, GameFailDialog, true, nameof(GameFailDialog));
        if (track.GameOverFreezes)
            Time.TimeScale = 0f;
        Sounds.Stop(this, DrivingMusic);
        Sounds.Play(this, FailSound);
    }

    public void ShowGameComplete()
    {
        if (OutcomeShown)
        {
            Log.Write($"{GetType().Name}: the level already has its outcome; level complete ignored");
            return;
        }
        LevelUi.SetShown(this, completeText, false, nameof(completeText));
        string reward = LevelReward.PayAndUnlock(Game, track.CurrentLevelKey, track.UnlockedLevelsKey);
        if (RewardText != null)
            RewardText.Content = reward;
        OutcomeShown = true;
        HideGameButtons();
        LevelUi.SetShown(this, GameCompleteDialog, true, nameof(GameCompleteDialog));
        Sounds.Stop(this, DrivingMusic);
        Sounds.Play(this, CompleteSound);
    }

    public void ShowAdGameComplete() => CallLater(nameof(ShowGameComplete), OutcomeDelay);

    public void ShowAdGamefail() => CallLater(nameof(ShowGameOver), OutcomeDelay);

    // ---- driving buttons ----

    public void HideGameButtons()
    {
        foreach (var button in GameButtons)
            button?.SetActive(false);
    }

    public void ShowGameButtons()
    {
        foreach (var button in GameButtons)
            button?.SetActive(true);
        ApplyControlScheme(GameButtons, SavedProgress.Controls(Game));
    }

    /// <summary>Scheme 2 hides the steering wheel (entry 2), scheme 1 the left and right buttons; others hide nothing.</summary>
    internal static void ApplyControlScheme(SceneObject?[] buttons, int scheme)
    {
        if (scheme == PauseMenuScript.ButtonsScheme)
        {
            if (buttons.Length > 2)
                buttons[2]?.SetActive(false);
        }
        else if (scheme == PauseMenuScript.SteeringScheme)
        {
            if (buttons.Length > 0)
                buttons[0]?.SetActive(false);
            if (buttons.Length > 1)
                buttons[1]?.SetActive(false);
        }
    }

    // ---- button handlers ----

    public void pausebuttonclicked()
    {
        LevelUi.SetShown(this, ControlsButton, false, ControlsButtonField);
        if (track.PauseMutes)
            Game.Audio.MasterVolume = 0f;
        Time.TimeScale = 0f;
        LevelUi.SetShown(this, pausedialouge, true, nameof(pausedialouge));
    }

    public void NitroButtonClickedDown()
    {
        FindNitro()?.NitroButtonClickedDown1();
        nitrobuttonsound?.Play();
    }

    public void NitroButtonClickedUp()
    {
        FindNitro()?.NitroButtonClickedUp1();
        nitrobuttonsound?.Stop();
    }

    VehicleNitro? FindNitro()
    {
        var nitro = FindComponent<VehicleNitro>();
        if (nitro == null)
            Log.Warning($"{GetType().Name}: the level has no nitro on the bus");
        return nitro;
    }

    public void EnjoyableLink()
    {
        Game.OpenUrl(GameLinks.PromotedGame);
        LevelUi.SetShown(this, addbutton, false, nameof(addbutton));
    }

    public void Crossbtn() => LevelUi.SetShown(this, addbutton, false, nameof(addbutton));
}
