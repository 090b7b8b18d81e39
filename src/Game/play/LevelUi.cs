namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// Shared steps of the level screens. A level scene that lacks an object the screens expect is a scene fault:
/// it gets a warning naming the script and the field, never an exception in the middle of a handler.
/// </summary>
internal static class LevelUi
{
    /// <summary>Shows or hides a designer-set object; warns when the field is empty.</summary>
    public static void SetShown(ScriptComponent owner, SceneObject? obj, bool shown, string field)
    {
        if (obj == null)
        {
            owner.Game.Log.Warning($"{owner.GetType().Name}: {field} is not set in the scene");
            return;
        }
        obj.SetActive(shown);
    }

    /// <summary>The career controller of the loaded level, or null with a warning.</summary>
    public static GameplayScript? Career(ScriptComponent from)
    {
        var controller = GameplayScript.instance;
        if (controller == null || controller.GameOrNull == null)
        {
            from.Game.Log.Warning($"{from.GetType().Name}: the level has no career gameplay controller");
            return null;
        }
        return controller;
    }

    /// <summary>The stunt controller of the loaded level, or null with a warning.</summary>
    public static GameplayFreeModeScript? Stunt(ScriptComponent from)
    {
        var controller = GameplayFreeModeScript.instance;
        if (controller == null || controller.GameOrNull == null)
        {
            from.Game.Log.Warning($"{from.GetType().Name}: the level has no stunt gameplay controller");
            return null;
        }
        return controller;
    }

    /// <summary>
    /// Shows the controls button of the track the player chose: the stunt controller's for "SelectedMode" 1,
    /// the career controller's for any other value.
    /// </summary>
    public static void ShowControlsButtonOfTrack(ScriptComponent from)
    {
        if (SavedProgress.Track(from.Game) == ModeSelectionScript.StuntTrack)
        {
            if (Stunt(from) is { } stunt)
                SetShown(stunt, stunt.ControlsBtn, true, nameof(GameplayFreeModeScript.ControlsBtn));
        }
        else if (Career(from) is { } career)
        {
            SetShown(career, career.ControllsBtn, true, nameof(GameplayScript.ControllsBtn));
        }
    }

    /// <summary>Asks the ad service for a full-screen ad; the service decides whether one is shown.</summary>
    public static void AskForInterstitial() => AdsPluginScript.Instance?.ShowInterstitial();
}
