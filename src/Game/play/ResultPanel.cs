namespace CityBus.Game;

using System.Collections;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// What the level's result panels share: the loading panel and its bar, and the way out. Every button asks for an
/// interstitial, plays the click and lets time run again before its scene loads behind the loading panel.
/// </summary>
public abstract class ResultPanel : ScriptComponent
{
    public SceneObject? loading;
    public Slider? slider;

    public void HomeButtonClicked() => Leave(SceneNames.MainMenu);

    /// <summary>Replays the level that is loaded.</summary>
    protected void Replay() => Leave(SceneLoader.LoadWithPanel(this, Scenes.ActiveSceneBuildIndex, loading, slider));

    protected void Leave(string sceneName) => Leave(SceneLoader.LoadWithPanel(this, sceneName, loading, slider));

    void Leave(IEnumerator load)
    {
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        RunSequence(load);
    }
}
