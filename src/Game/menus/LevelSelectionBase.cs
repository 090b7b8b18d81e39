namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A track's level selection: 15 level buttons, the first child of each being its lock overlay. The levels up
/// to the track's highest unlocked one are playable; a tap records the level and opens the garage 0.1 s later.
/// The career and stunt screens differ only in their two keys.
/// </summary>
public abstract class LevelSelectionBase : ScriptComponent
{
    public const float GarageDelay = 0.1f;

    public SceneObject? loading;
    public Slider? slider;
    public List<Button> levelButton = new();

    /// <summary>The track's highest unlocked level ("totalLevels" or "totalLevels1").</summary>
    protected abstract string UnlockedLevelsKey { get; }

    /// <summary>The track's current level, which the garage loads ("CurrentLevel" or "CurrentLevel1").</summary>
    protected abstract string CurrentLevelKey { get; }

    protected override void OnStart()
    {
        Sounds.Play(this, "LevelSelectionSound");
        // A level left paused may have frozen time.
        Time.TimeScale = 1f;
        int unlocked = SavedProgress.UnlockedLevels(Game, UnlockedLevelsKey);
        Prefs.SetInt(CurrentLevelKey, unlocked);
        UnLockLevels(unlocked);
    }

    public void UnLockLevels(int unlockedLevels)
    {
        for (int i = 0; i < unlockedLevels && i < levelButton.Count; i++)
        {
            var button = levelButton[i];
            if (button == null)
                continue;
            var obj = button.SceneObject;
            if (obj.ChildCount > 0)
                obj.GetChild(0).SetActive(false);
            button.Interactable = true;
        }
    }

    public void LevelButtonClicked(int level)
    {
        Sounds.PlayClick(this);
        Prefs.SetInt(CurrentLevelKey, level + 1);
        CallLater(nameof(LoadBusSelection), GarageDelay);
    }

    public void LoadBusSelection() =>
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.BusSelection, loading, slider));

    public void SelectButtonClicked() => Sounds.PlayClick(this);

    public void BackButtonClicked()
    {
        AdsPluginScript.Instance?.ShowInterstitial();
        Sounds.PlayClick(this);
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.MainMenu, loading, slider));
    }
}
