/*
 * Runs the garage screen from two sources: `currentBus`, the bus on display, and the saved
 * preferences, which hold cash, ownership, the chosen bus, the track and its level. The arrows go
 * through `ShowBus`, which swaps model and info panel and then lets `BusStatus` choose the owned
 * or the locked view. Buying takes two steps, a price check that opens a dialog and a confirmation
 * that saves the purchase. Select saves the bus, reads the level into `currentlevel` and only then
 * schedules `loadGamaplay`, which depends on that field. Rewards arrive through an event of the ad
 * service, subscribed to while the screen is enabled.
 */
namespace CityBus.Game;

using System.Collections;
using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;

/// <summary>
/// The bus garage: six buses shown one at a time, bus 1 always owned and buses 2 to 6 bought once with cash,
/// a rewarded video worth 100 cash, and Select, which saves the bus and loads the current level of the chosen track.
/// </summary>
public class BusSelectionScriptNew : ScriptComponent
{
    public const int RewardCash = 100;
    public const float CameraMoveSeconds = 1.5f;

    public SceneObject? loading;
    public Slider? slider;
    public Text? cashText;
    public SceneObject? BuyButton;
    public SceneObject? Locked;
    /// <summary>
    /// Prices in bus order, starting with the first buyable bus; bus 1 has no entry. See `PriceOf`
    /// for the index.
    /// </summary>
    public int[] busPrices = [];
    public Text? BusPriceText;
    public SceneObject? BuyDialog;
    public SceneObject? NotEnoughCashDialog;
    public SceneObject? leftButton;
    public SceneObject? rightButton;
    public SceneObject? Bus1;
    public SceneObject? Bus2;
    public SceneObject? Bus3;
    public SceneObject? Bus4;
    public SceneObject? Bus5;
    public SceneObject? Bus6;
    public SceneObject? busInfo1;
    public SceneObject? busInfo2;
    public SceneObject? busInfo3;
    public SceneObject? busInfo4;
    public SceneObject? busInfo5;
    public SceneObject? busInfo6;

    /// <summary>
    /// Counts from 1, so array lookups subtract 1. It must stay within 1 to
    /// `ProgressKeys.BusCount`.
    /// </summary>
    int currentBus = 1;
    /// <summary>
    /// Filled by `SelectButtonClicked` and read by `loadGamaplay` to build the scene name.
    /// </summary>
    int currentlevel;

    // The cash label changes only when the cash does, so the per-frame step makes no new text.
    int shownCash = int.MinValue;
    /// <summary>
    /// The instance subscribed to, kept so that `OnDisable` unsubscribes from that same object even
    /// if `AdsPluginScript.Instance` has changed by then.
    /// </summary>
    AdsPluginScript? rewardSource;

    protected override void OnEnable()
    {
        rewardSource = AdsPluginScript.Instance;
        if (rewardSource != null)
            rewardSource.onRewardedAdComplete += GiveReward;
    }

    protected override void OnDisable()
    {
        if (rewardSource != null)
            rewardSource.onRewardedAdComplete -= GiveReward;
        rewardSource = null;
    }

    /// <summary>
    /// Shows bus 1 directly instead of through `ShowBus`, so no click sounds, and the lock, buy
    /// button and price label keep the state the scene gives them.
    /// </summary>
    protected override void OnStart()
    {
        Sounds.Play(this, "VSlectionSound");
        currentBus = 1;
        TurnOffAnimator();
        // The camera wait started above counts game time; a time scale of 0 left by a paused level
        // would keep it from ending.
        Time.TimeScale = 1f;
        HideAllBuses();
        HideAllInfo();
        busInfo1?.SetActive(true);
        Bus1?.SetActive(true);
        ShowCash(Prefs.GetInt(ProgressKeys.UserCash));
    }

    protected override void OnFrame()
    {
        // Read every frame, so cash changed elsewhere also reaches the label.
        int cash = Prefs.GetInt(ProgressKeys.UserCash);
        if (cash != shownCash)
            ShowCash(cash);
        // Each arrow disappears at its end of the row: no left arrow on bus 1, no right arrow on
        // the last bus.
        leftButton?.SetActive(currentBus != 1);
        rightButton?.SetActive(currentBus != ProgressKeys.BusCount);
    }

    // ---- browsing ----

    public void LeftButtonClicked()
    {
        if (currentBus > 1)
            ShowBus(currentBus - 1);
    }

    public void RightButtonClicked()
    {
        if (currentBus < ProgressKeys.BusCount)
            ShowBus(currentBus + 1);
    }

    /// <summary>
    /// Expects a number from 1 to `ProgressKeys.BusCount`, which both arrow handlers check first;
    /// anything outside the six array entries would throw.
    /// </summary>
    void ShowBus(int number)
    {
        Sounds.PlayClick(this);
        HideAllBuses();
        Buses[number - 1]?.SetActive(true);
        HideAllInfo();
        Infos[number - 1]?.SetActive(true);
        // Set before the arrows are next refreshed in `OnFrame`, and used by the buy and select
        // handlers as the bus they act on.
        currentBus = number;
        BusStatus(number);
    }

    /// <summary>
    /// Bus 1 counts as owned whatever is saved. For the others 1 means owned and 0 for sale; any
    /// other value leaves the previous view standing.
    /// </summary>
    void BusStatus(int busNumber)
    {
        if (busNumber == 1)
        {
            ShowOwnedView();
            return;
        }
        int status = Prefs.GetInt(ProgressKeys.BusStatus(busNumber));
        if (status == 1)
            ShowOwnedView();
        else if (status == 0)
            ShowLockedView(busNumber);
    }

    void ShowOwnedView()
    {
        Locked?.SetActive(false);
        BuyButton?.SetActive(false);
        SetPriceLabel("");
    }

    /// <summary>
    /// A bus without a price still shows as locked, with an empty label, and `BuyButtonClicked`
    /// then stops before any dialog.
    /// </summary>
    void ShowLockedView(int busNumber)
    {
        Locked?.SetActive(true);
        BuyButton?.SetActive(true);
        SetPriceLabel(PriceOf(busNumber) is int price ? price + " coins" : "");
    }

    // ---- buying ----

    public void BuyButtonClicked()
    {
        Sounds.PlayClick(this);
        int cash = Prefs.GetInt(ProgressKeys.UserCash);
        if (PriceOf(currentBus) is not int price)
            return;
        // Cash equal to the price is enough: at a price of 500, 500 opens the buy dialog and 499
        // the other one.
        if (cash < price)
            NotEnoughCashDialog?.SetActive(true);
        else
            BuyDialog?.SetActive(true);
        // Keeps the lock and buy button out of the way while a dialog is up. Declining or closing
        // the dialog brings them back; after a purchase they stay hidden, as the bus is owned.
        HideLockedButtons();
    }

    public void YesButtonClickedBuyDialog()
    {
        Sounds.PlayClick(this);
        BuyDialog?.SetActive(false);
        if (PriceOf(currentBus) is not int price)
            return;
        // From here on `BusStatus` and `SelectButtonClicked` treat the bus as owned. With 700 cash
        // and a price of 500, 200 is saved and shown.
        Prefs.SetInt(ProgressKeys.BusStatus(currentBus), 1);
        int cash = Prefs.GetInt(ProgressKeys.UserCash) - price;
        Prefs.SetInt(ProgressKeys.UserCash, cash);
        ShowCash(cash);
    }

    public void NoButtonClickedBuyDialog()
    {
        Sounds.PlayClick(this);
        BuyDialog?.SetActive(false);
        ShowLockedButtons();
    }

    public void OkButtonNotEnoughCash()
    {
        Sounds.PlayClick(this);
        NotEnoughCashDialog?.SetActive(false);
        ShowLockedButtons();
    }

    void HideLockedButtons()
    {
        BuyButton?.SetActive(false);
        Locked?.SetActive(false);
    }

    void ShowLockedButtons()
    {
        BuyButton?.SetActive(true);
        Locked?.SetActive(true);
    }

    // ---- driving ----

    public void SelectButtonClicked()
    {
        Sounds.PlayClick(this);
        bool owned = Prefs.GetInt(ProgressKeys.BusStatus(currentBus)) == 1 || currentBus == 1;
        if (!owned)
        {
            // Select on a bus not yet owned acts as the buy button, and nothing about the
            // selection is saved.
            BuyButtonClicked();
            return;
        }
        Prefs.SetInt(ProgressKeys.SelectedBus, currentBus);
        // A track outside 1 and 2 is refused in loadGamaplay, in one line.
        int mode = Prefs.GetInt(ProgressKeys.SelectedMode);
        if (mode == ModeSelectionScript.StuntTrack)
            currentlevel = SavedProgress.Level(Game, ProgressKeys.CurrentLevel1, defaultValue: 0);
        else if (mode == ModeSelectionScript.CareerTrack)
            currentlevel = SavedProgress.Level(Game, ProgressKeys.CurrentLevel, defaultValue: 0);
        // Runs after this handler has returned.
        CallLater(nameof(loadGamaplay), 0f);
    }

    /// <summary>
    /// Called by name through `CallLater`, so it takes no arguments and reads the track again from
    /// the preferences.
    /// </summary>
    public void loadGamaplay()
    {
        int mode = Prefs.GetInt(ProgressKeys.SelectedMode);
        if (mode == ModeSelectionScript.CareerTrack)
            RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.Level(currentlevel), loading, slider));
        else if (mode == ModeSelectionScript.StuntTrack)
            RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.LevelStunt(currentlevel), loading, slider));
        else
            Log.Warning($"{nameof(BusSelectionScriptNew)}: saved track {mode} is neither 1 (stunt) nor 2 (career); no level to load, staying in the garage");
    }

    // ---- rewarded video ----

    public void showadddddddd()
    {
        // The tap itself pays nothing; cash comes only when the ad service raises
        // `onRewardedAdComplete`, which calls `GiveReward`.
        AdsPluginScript.Instance?.ShowRewardedAd();
        Sounds.PlayClick(this);
    }

    /// <summary>
    /// Adds to the saved cash, not to the label's number: 250 becomes 350.
    /// </summary>
    public void GiveReward()
    {
        int cash = Prefs.GetInt(ProgressKeys.UserCash) + RewardCash;
        Prefs.SetInt(ProgressKeys.UserCash, cash);
        ShowCash(cash);
    }

    /// <summary>
    /// Leaves without saving, so the bus selected earlier remains the selected one.
    /// </summary>
    public void BackButtonClicked()
    {
        Sounds.PlayClick(this);
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.MainMenu, loading, slider));
    }

    // ---- camera ----

    /// <summary>Lets the camera's opening move play for 1.5 s of game time, then stops it where it is.</summary>
    public void TurnOffAnimator() => RunSequence(StopCameraAnimation());

    /// <summary>
    /// Disabling the animator also halts `GarageCameraMove`, which stops moving once the animator
    /// beside it is off.
    /// </summary>
    IEnumerator StopCameraAnimation()
    {
        yield return Wait.Seconds(CameraMoveSeconds);
        var animator = MainCamera()?.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = false;
        else
            Log.Warning($"{nameof(BusSelectionScriptNew)}: the main camera has no animator to stop");
    }

    Camera? MainCamera()
    {
        foreach (var camera in Game.FindComponents<Camera>())
            if (camera.IsMain)
                return camera;
        return null;
    }

    // ---- helpers ----

    SceneObject?[] Buses => [Bus1, Bus2, Bus3, Bus4, Bus5, Bus6];

    /// <summary>
    /// Must keep the same order as `Buses`, since one index serves both. Each access builds a new
    /// array, so keep both out of per-frame code.
    /// </summary>
    SceneObject?[] Infos => [busInfo1, busInfo2, busInfo3, busInfo4, busInfo5, busInfo6];

    void HideAllBuses()
    {
        foreach (var bus in Buses)
            bus?.SetActive(false);
    }

    void HideAllInfo()
    {
        foreach (var info in Infos)
            info?.SetActive(false);
    }

    /// <summary>The price of a bus for sale, or null (with a warning) when the scene gives none.</summary>
    int? PriceOf(int busNumber)
    {
        // The first buyable bus maps to entry 0; a bus before it gives a negative index and so no
        // price.
        int index = busNumber - ProgressKeys.FirstBuyableBus;
        if (index >= 0 && busPrices != null && index < busPrices.Length)
            return busPrices[index];
        Log.Warning($"{nameof(BusSelectionScriptNew)}: no price for bus {busNumber} in busPrices; it cannot be bought");
        return null;
    }

    /// <summary>
    /// Records the amount even without a label, so `OnFrame` does not call again until the cash
    /// changes.
    /// </summary>
    void ShowCash(int cash)
    {
        shownCash = cash;
        if (cashText != null)
            cashText.Content = cash.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void SetPriceLabel(string text)
    {
        if (BusPriceText != null)
            BusPriceText.Content = text;
    }
}
