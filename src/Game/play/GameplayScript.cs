namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.UI;

/// <summary>
/// The career level's controller: freezes the level until the objective is confirmed, runs the countdown, shows
/// and hides the driving buttons, handles the pause, nitro and promotion buttons, and ends the level with the
/// complete or fail panel. The world's final zones call <see cref="ShowGameComplete"/>; the countdown calls
/// <see cref="ShowGameOver"/>. The first outcome of a level wins: a later one pays nothing and shows nothing.
/// </summary>
public class GameplayScript : ScriptComponent
{
    public const string DrivingMusic = "GPSound";
    public const string CompleteSound = "LevelCompleteSound";
    public const string FailSound = "LevelFailsound";
    public const string NitroBarName = "nitrobar";

    /// <summary>The outcome delay of <see cref="ShowAdGameComplete"/> and <see cref="ShowAdGamefail"/>, game seconds.</summary>
    public const float OutcomeDelay = 2f;

    /// <summary>Driving buttons: 0 left, 1 right, 2 steering wheel, then controls shown and hidden with them.</summary>
    public SceneObject?[] GameButtons = [];
    public static bool isGameStarted;
    public static bool isGameComplete;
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
    public SceneObject? ControllsBtn;
    public static GameplayScript? instance;

    int shownSeconds = int.MinValue;

    [ResetWhenGameStarts]
    static void ResetStatics()
    {
        isGameStarted = false;
        isGameComplete = false;
        instance = null;
    }

    protected override void OnCreate()
    {
        instance = this;
        LevelUi.SetShown(this, ControllsBtn, false, nameof(ControllsBtn));
    }

    protected override void OnStart()
    {
        AdsPluginScript.Instance?.RequestBannerTop();
        Time.TimeScale = 0f;

        int mode = Prefs.GetInt(ProgressKeys.SelectedMode);
        if (mode == ModeSelectionScript.CareerTrack)
        {
            LevelUi.SetShown(this, nitrobutton, false, nameof(nitrobutton));
        }
        else if (mode == ModeSelectionScript.StuntTrack)
        {
            LevelUi.SetShown(this, nitrobutton, true, nameof(nitrobutton));
            LevelUi.SetShown(this, Find(NitroBarName), false, NitroBarName);
        }

        isGameStarted = false;
        isGameComplete = false;
        currentTime = LevelTime;
        Log.Write("gameplay is zero");
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnFrame()
    {
        if (!isGameStarted)
            return;
        if (currentTime > 0f && !PauseMenuScript.isGamePaused)
        {
            currentTime -= Time.DeltaTime;
            ShowRemainingTime();
            return;
        }
        if (!isGameComplete && currentTime <= 0f && !PauseMenuScript.isGamePaused)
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
        if (isGameComplete)
        {
            Log.Write("GameplayScript: the level already has its outcome; game over ignored");
            return;
        }
        isGameComplete = true;
        HideGameButtons();
        LevelUi.SetShown(this, GameFailDialog, true, nameof(GameFailDialog));
        Sounds.Stop(this, DrivingMusic);
        Sounds.Play(this, FailSound);
    }

    public void ShowGameComplete()
    {
        if (isGameComplete)
        {
            Log.Write("GameplayScript: the level already has its outcome; level complete ignored");
            return;
        }
        LevelUi.SetShown(this, completeText, false, nameof(completeText));
        string reward = LevelReward.PayAndUnlock(Prefs, ProgressKeys.CurrentLevel, ProgressKeys.TotalLevels);
        if (RewardText != null)
            RewardText.Content = reward;
        isGameComplete = true;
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
        ApplyControlScheme(GameButtons, Prefs.GetInt(ProgressKeys.Controls, 2));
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
        LevelUi.SetShown(this, ControllsBtn, false, nameof(ControllsBtn));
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
            Log.Warning("GameplayScript: the level has no nitro on the bus");
        return nitro;
    }

    public void EnjoyableLink()
    {
        Game.OpenUrl(GameLinks.PromotedGame);
        LevelUi.SetShown(this, addbutton, false, nameof(addbutton));
    }

    public void Crossbtn() => LevelUi.SetShown(this, addbutton, false, nameof(addbutton));
}
