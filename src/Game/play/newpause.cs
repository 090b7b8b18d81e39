namespace CityBus.Game;

using CityBus.Engine;

// The level scenes name this script in lower case.
#pragma warning disable CS8981

/// <summary>
/// A plain pause menu with immediate scene loads: no sound, no ad, no master volume, no pause flag.
/// Its restart keeps the time scale it finds; the level's start freezes time again anyway.
/// </summary>
public class newpause : ScriptComponent
{
    public SceneObject? pausedialoug;
    public SceneObject? loadingimg;

    public void pausebtn()
    {
        LevelUi.SetShown(this, pausedialoug, true, nameof(pausedialoug));
        Time.TimeScale = 0f;
    }

    public void resumebtn()
    {
        LevelUi.SetShown(this, pausedialoug, false, nameof(pausedialoug));
        Time.TimeScale = 1f;
    }

    public void Restartbtn()
    {
        LevelUi.SetShown(this, loadingimg, true, nameof(loadingimg));
        SceneLoader.LoadImmediate(this, Scenes.ActiveSceneBuildIndex);
    }

    public void menu()
    {
        LevelUi.SetShown(this, loadingimg, true, nameof(loadingimg));
        SceneLoader.LoadImmediate(this, SceneNames.MainMenu);
    }
}
#pragma warning restore CS8981
