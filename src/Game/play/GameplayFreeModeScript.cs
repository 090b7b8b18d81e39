namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.UI;

/// <summary>
/// The stunt level's controller: the career controller's twin on the stunt keys ("CurrentLevel1",
/// "totalLevels1"), with the level's score against its target on screen, no banner request, and a game over
/// that freezes the scene. Its countdown flag belongs to the object; the stunt objective dialog sets it through
/// <see cref="instance"/>.
/// </summary>
public class GameplayFreeModeScript : ScriptComponent
{
    public SceneObject?[] GameButtons = [];
    public bool isGameStarted;
    public static bool isGameComplete;
    public Text? TimeText;
    public float LevelTime;
    public float currentTime;
    public SceneObject? GameCompleteDialog;
    public SceneObject? GameFailDialog;
    public Text? RewardText;
    public SceneObject? completeText;
    public SceneObject? ControlsBtn;
    public SceneObject? pausedialouge;
    public SceneObject? nitrobutton;
    public SceneObject? resetbutton;
    public AudioSource? nitrobuttonsound;
    public SceneObject? addbutton;

    /// <summary>The level's target score, checked by the stunt finish.</summary>
    public int scoress;
    public Text? obtainedscore;
    public Text? totalscore;
    public static GameplayFreeModeScript? instance;

    int shownSeconds = int.MinValue;
    int shownScore = int.MinValue;
    bool warnedNoScore;

    [ResetWhenGameStarts]
    static void ResetStatics()
    {
        isGameComplete = false;
        instance = null;
    }

    protected override void OnCreate()
    {
        instance = this;
        LevelUi.SetShown(this, ControlsBtn, false, nameof(ControlsBtn));
    }

    protected override void OnStart()
    {
        if (totalscore != null)
            totalscore.Content = "/" + scoress.ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 0f;
        isGameStarted = false;
        isGameComplete = false;
        currentTime = LevelTime;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnFrame()
    {
        ShowScore();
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

    void ShowScore()
    {
        var points = GetPoints.instance;
        if (points == null)
        {
            if (!warnedNoScore)
                Log.Warning("GameplayFreeModeScript: the level has no score counter on the bus");
            warnedNoScore = true;
            return;
        }
        if (points.score == shownScore || obtainedscore == null)
            return;
        shownScore = points.score;
        obtainedscore.Content = points.score.ToString(CultureInfo.InvariantCulture);
    }

    void ShowRemainingTime()
    {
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
            Log.Write("GameplayFreeModeScript: the level already has its outcome; game over ignored");
            return;
        }
        isGameComplete = true;
        HideGameButtons();
        LevelUi.SetShown(this, GameFailDialog, true, nameof(GameFailDialog));
        Time.TimeScale = 0f;
        Sounds.Stop(this, GameplayScript.DrivingMusic);
        Sounds.Play(this, GameplayScript.FailSound);
    }

    public void ShowGameComplete()
    {
        if (isGameComplete)
        {
            Log.Write("GameplayFreeModeScript: the level already has its outcome; level complete ignored");
            return;
        }
        LevelUi.SetShown(this, completeText, false, nameof(completeText));
        string reward = LevelReward.PayAndUnlock(Prefs, ProgressKeys.CurrentLevel1, ProgressKeys.TotalLevels1);
        if (RewardText != null)
            RewardText.Content = reward;
        isGameComplete = true;
        HideGameButtons();
        LevelUi.SetShown(this, GameCompleteDialog, true, nameof(GameCompleteDialog));
        Sounds.Stop(this, GameplayScript.DrivingMusic);
        Sounds.Play(this, GameplayScript.CompleteSound);
    }

    public void ShowAdGameComplete() => CallLater(nameof(ShowGameComplete), GameplayScript.OutcomeDelay);

    public void ShowAdGamefail() => CallLater(nameof(ShowGameOver), GameplayScript.OutcomeDelay);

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
        GameplayScript.ApplyControlScheme(GameButtons, Prefs.GetInt(ProgressKeys.Controls, 2));
    }

    // ---- button handlers ----

    public void pausebuttonclicked()
    {
        // Unlike the career controller, the stunt pause leaves the master volume alone.
        LevelUi.SetShown(this, ControlsBtn, false, nameof(ControlsBtn));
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
            Log.Warning("GameplayFreeModeScript: the level has no nitro on the bus");
        return nitro;
    }

    public void EnjoyableLink()
    {
        Game.OpenUrl(GameLinks.PromotedGame);
        LevelUi.SetShown(this, addbutton, false, nameof(addbutton));
    }

    public void Crossbtn() => LevelUi.SetShown(this, addbutton, false, nameof(addbutton));
}
