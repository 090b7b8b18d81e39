namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The level's pause panel: resume, restart, home, and the choice of steering controls (two buttons or the
/// wheel), kept in "Controls". Owns <see cref="isGamePaused"/>, which holds both controllers' countdowns.
/// The pause button also calls the controller's own pause handler, which stops time.
/// </summary>
public class PauseMenuScript : ScriptComponent
{
    /// <summary>"Controls" value of the left and right steering buttons (the default).</summary>
    public const int ButtonsScheme = 2;

    /// <summary>"Controls" value of the on-screen steering wheel.</summary>
    public const int SteeringScheme = 1;

    public SceneObject? loading;
    public Slider? slider;
    public SceneObject? PauseDialog;
    public static bool isGamePaused;
    public SceneObject? buttonsTick;
    public SceneObject? steeringTick;
    public SceneObject? LeftButton;
    public SceneObject? RightButton;
    public SceneObject? Steering;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => isGamePaused = false;

    protected override void OnStart()
    {
        isGamePaused = false;
        int scheme = SavedProgress.Controls(Game);
        if (scheme == ButtonsScheme)
            ShowTicks(buttons: true);
        else if (scheme == SteeringScheme)
            ShowTicks(buttons: false);
    }

    void ShowTicks(bool buttons)
    {
        LevelUi.SetShown(this, steeringTick, !buttons, nameof(steeringTick));
        LevelUi.SetShown(this, buttonsTick, buttons, nameof(buttonsTick));
    }

    public void PauseButtonClicked()
    {
        Sounds.PlayClick(this);
        Game.Audio.MasterVolume = 0f;
        isGamePaused = true;
        LevelUi.SetShown(this, PauseDialog, true, nameof(PauseDialog));
    }

    public void ResumeButtonClicked()
    {
        Game.Audio.MasterVolume = 1f;
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        LevelUi.ShowControlsButtonOfTrack(this);
        isGamePaused = false;
        Time.TimeScale = 1f;
        LevelUi.SetShown(this, PauseDialog, false, nameof(PauseDialog));
    }

    public void RestartButtonClicked()
    {
        Game.Audio.MasterVolume = 1f;
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        LevelUi.ShowControlsButtonOfTrack(this);
        isGamePaused = false;
        RunSequence(SceneLoader.LoadWithPanel(this, Scenes.ActiveSceneBuildIndex, loading, slider));
    }

    public void HomeButtonClicked()
    {
        Game.Audio.MasterVolume = 1f;
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        isGamePaused = false;
        // The loader counts frames, not game time, so the main menu still arrives; it sets time going again.
        Time.TimeScale = 0f;
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.MainMenu, loading, slider));
    }

    public void ButtonsOptionClicked()
    {
        Sounds.PlayClick(this);
        ShowTicks(buttons: true);
        LevelUi.SetShown(this, Steering, false, nameof(Steering));
        LevelUi.SetShown(this, LeftButton, true, nameof(LeftButton));
        LevelUi.SetShown(this, RightButton, true, nameof(RightButton));
        Prefs.SetInt(ProgressKeys.Controls, ButtonsScheme);
    }

    public void SteeringOptionClicked()
    {
        Sounds.PlayClick(this);
        ShowTicks(buttons: false);
        LevelUi.SetShown(this, Steering, true, nameof(Steering));
        LevelUi.SetShown(this, LeftButton, false, nameof(LeftButton));
        LevelUi.SetShown(this, RightButton, false, nameof(RightButton));
        Prefs.SetInt(ProgressKeys.Controls, SteeringScheme);
    }
}
