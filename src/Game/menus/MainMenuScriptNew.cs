/*
 * Drives the main menu through button handlers that mostly play the click and then show or hide a
 * panel, open a link or start a load. The rate prompt is decided in `OnEnable` from two saved
 * values, a visit counter and a rated flag, which the two like handlers set. Panels go through
 * `SetShown`, so one missing from the scene costs a warning and not an exception, and calls to the
 * ad service are skipped when there is no instance.
 */
namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The main menu: music, the rate-us prompt on every second visit until the player has rated, the exit dialog
/// (also on the back key: the scene gives the exit button the Back action, so the key answers the dialog on top
/// when one is up), the outbound links, the privacy button and the play button to mode selection.
/// </summary>
public class MainMenuScriptNew : ScriptComponent
{
    public SceneObject? RateUsDialog;
    public SceneObject? ExitDialog;
    public SceneObject? loading;
    public Slider? slider;

    protected override void OnCreate() => Sounds.Play(this, "MainMenuSound");

    protected override void OnEnable()
    {
        // The counter starts at 1, so the first visit shows nothing and saves 2, the second
        // prompts and saves 3.
        int count = Prefs.GetInt(ProgressKeys.ShowRateDialog, 1);
        int rated = Prefs.GetInt(ProgressKeys.AlreadyRated, 0);
        if (rated == 0 && count % 2 == 0)
            ShowRateDialog();
        if (rated == 1)
            SetShown(RateUsDialog, nameof(RateUsDialog), false);
        // Advances on every enable, rated or not. Wrapping past the largest int keeps odd and even
        // alternating.
        Prefs.SetInt(ProgressKeys.ShowRateDialog, unchecked(count + 1));
    }

    protected override void OnStart()
    {
        AdsPluginScript.Instance?.RequestBannerTopRight();
        Time.TimeScale = 1f;
    }

    public void PlayButtonClicked()
    {
        AdsPluginScript.Instance?.ShowInterstitial();
        Sounds.PlayClick(this);
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.ModeSelection, loading, slider));
    }

    /// <summary>
    /// Also called from `OnEnable`, so the click sounds when the prompt appears by itself.
    /// </summary>
    public void ShowRateDialog()
    {
        Sounds.PlayClick(this);
        SetShown(RateUsDialog, nameof(RateUsDialog), true);
    }

    public void LikeButtonClicked()
    {
        Prefs.SetInt(ProgressKeys.AlreadyRated, 1);
        Sounds.PlayClick(this);
        SetShown(RateUsDialog, nameof(RateUsDialog), false);
        Game.OpenUrl(GameLinks.PromotedGame);
    }

    /// <summary>
    /// Unlike `LikeButtonClicked`, leaves the dialog as it is; the saved flag hides it at the next
    /// enable.
    /// </summary>
    public void LikeButtonRateBtn()
    {
        Prefs.SetInt(ProgressKeys.AlreadyRated, 1);
        Sounds.PlayClick(this);
        Game.OpenUrl(GameLinks.PromotedGame);
    }

    public void LaterButtonClicked()
    {
        Sounds.PlayClick(this);
        SetShown(RateUsDialog, nameof(RateUsDialog), false);
    }

    public void ShowExitDialog()
    {
        Sounds.PlayClick(this);
        SetShown(ExitDialog, nameof(ExitDialog), true);
    }

    /// <summary>
    /// Only asks; the game ends in `ExitYesButtonClicked`.
    /// </summary>
    public void QuitButtonClicked()
    {
        Sounds.PlayClick(this);
        ShowExitDialog();
    }

    public void ExitYesButtonClicked()
    {
        Sounds.PlayClick(this);
        Game.Quit();
    }

    public void ExitNoButtonClicked()
    {
        Sounds.PlayClick(this);
        SetShown(ExitDialog, nameof(ExitDialog), false);
    }

    public void NewGameButtonClicked()
    {
        Sounds.PlayClick(this);
        Game.OpenUrl(GameLinks.PromotedGame);
    }

    public void MoreAppsButtonClicked()
    {
        Sounds.PlayClick(this);
        Game.OpenUrl(GameLinks.MoreApps);
    }

    public void SocialLikeUsButtonClick()
    {
        Sounds.PlayClick(this);
        Game.OpenUrl(GameLinks.SocialPage);
    }

    public void pripol() => AdsPluginScript.Instance?.ShowPrivacyDialog();

    /// <summary>
    /// `field` is used only in the warning, to tell which panel the scene lacks.
    /// </summary>
    void SetShown(SceneObject? panel, string field, bool shown)
    {
        if (panel != null)
            panel.SetActive(shown);
        else
            Log.Warning($"{nameof(MainMenuScriptNew)}: {field} is not set in the scene");
    }
}
