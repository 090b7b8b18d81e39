namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A simpler route to the garage: a scrolling list of career levels that leads to the environment selection.
/// It locks nothing; its buttons stay as the scene has them.
/// </summary>
public class LevelSelectionScriptScroll : ScriptComponent
{
    protected override void OnStart() => Time.TimeScale = 1f;

    public void LevelButtonClicked(int level)
    {
        Sounds.PlayClick(this);
        Prefs.SetInt(ProgressKeys.CurrentLevel, level + 1);
        ShowLoadingPicture();
        SceneLoader.LoadImmediate(this, SceneNames.EnvironmentSelection);
    }

    public void BackButtonClicked()
    {
        Sounds.PlayClick(this);
        SceneLoader.LoadImmediate(this, SceneNames.MainMenu);
    }

    void ShowLoadingPicture()
    {
        var picture = Find("Loading")?.GetComponent<Image>();
        if (picture != null)
            picture.Enabled = true;
        else
            Log.Warning($"{nameof(LevelSelectionScriptScroll)}: no 'Loading' picture in the scene");
    }
}
