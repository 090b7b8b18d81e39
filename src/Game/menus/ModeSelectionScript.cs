namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// Track choice. The handler names do not match the tracks: <see cref="cityStuntMode"/> is the stunt track
/// (mode 1) and <see cref="StuntMode"/> the career track (mode 2).
/// </summary>
public class ModeSelectionScript : ScriptComponent
{
    public const int StuntTrack = 1;
    public const int CareerTrack = 2;

    public SceneObject? loading;
    public Slider? slider;

    protected override void OnStart() => Sounds.Play(this, "ModeSelectionSound");

    public void cityStuntMode() => ChooseTrack(StuntTrack, SceneNames.LevelSelection1);

    public void StuntMode() => ChooseTrack(CareerTrack, SceneNames.LevelSelection);

    public void backbuttonclicked()
    {
        Sounds.PlayClick(this);
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.MainMenu, loading, slider));
    }

    void ChooseTrack(int mode, string levelSelection)
    {
        // Saved before the load, so the level selection and everything after it see the new track.
        Prefs.SetInt(ProgressKeys.SelectedMode, mode);
        Sounds.PlayClick(this);
        RunSequence(SceneLoader.LoadWithPanel(this, levelSelection, loading, slider));
    }
}
