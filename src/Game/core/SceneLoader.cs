namespace CityBus.Game;

using System.Collections;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The loading screen every menu shares: start an asynchronous load, show the screen's loading panel, and move
/// its slider with the progress once per displayed frame until the load is done. It waits frames, not game
/// time, so it completes at time scale 0 (home from a paused level). A screen runs it on itself:
/// <c>RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.MainMenu, loading, slider))</c>; the new scene
/// destroys the screen, and the sequence with it.
/// </summary>
public static class SceneLoader
{
    public static IEnumerator LoadWithPanel(ScriptComponent screen, string sceneName, SceneObject? loading, Slider? slider)
    {
        var scenes = screen.Game.Scenes;
        if (!IsKnown(screen, sceneName))
            return Nothing();
        return Run(screen, () => scenes.LoadSceneAsync(sceneName), sceneName, loading, slider);
    }

    /// <summary>The same by build index; restarts reload the build index of the scene that is loaded.</summary>
    public static IEnumerator LoadWithPanel(ScriptComponent screen, int buildIndex, SceneObject? loading, Slider? slider)
    {
        var scenes = screen.Game.Scenes;
        if (!IsKnown(screen, buildIndex))
            return Nothing();
        return Run(screen, () => scenes.LoadSceneAsync(buildIndex), "build index " + buildIndex, loading, slider);
    }

    /// <summary>The engine's blocking load, after a check that the scene exists. False when it does not.</summary>
    public static bool LoadImmediate(ScriptComponent from, string sceneName)
    {
        if (!IsKnown(from, sceneName))
            return false;
        from.Game.Scenes.LoadScene(sceneName);
        return true;
    }

    public static bool LoadImmediate(ScriptComponent from, int buildIndex)
    {
        if (!IsKnown(from, buildIndex))
            return false;
        from.Game.Scenes.LoadScene(buildIndex);
        return true;
    }

    /// <summary>Starts an asynchronous load that nothing waits for; the engine switches when it is built.</summary>
    public static bool LoadInBackground(ScriptComponent from, string sceneName)
    {
        if (!IsKnown(from, sceneName))
            return false;
        from.Game.Scenes.LoadSceneAsync(sceneName);
        return true;
    }

    /// <summary>True when the build list holds the scene; otherwise logs a warning naming the screen and stays.</summary>
    public static bool IsKnown(ScriptComponent from, string sceneName)
    {
        var game = from.Game;
        if (game.Scenes.Catalogue.Contains(sceneName))
            return true;
        game.Log.Warning($"{from.GetType().Name}: scene '{sceneName}' is not in the build list; staying in '{game.Scenes.ActiveSceneName}'");
        return false;
    }

    public static bool IsKnown(ScriptComponent from, int buildIndex)
    {
        var game = from.Game;
        if (game.Scenes.Catalogue.Contains(buildIndex))
            return true;
        game.Log.Warning($"{from.GetType().Name}: build index {buildIndex} is not in the build list; staying in '{game.Scenes.ActiveSceneName}'");
        return false;
    }

    static IEnumerator Run(ScriptComponent screen, Func<SceneLoadOperation> start, string target, SceneObject? loading, Slider? slider)
    {
        var operation = start();
        if (loading != null)
            loading.SetActive(true);
        else
            screen.Game.Log.Warning($"{screen.GetType().Name}: no loading panel set; loading {target} without one");

        while (true)
        {
            if (operation.IsDone)
            {
                // A scene that fails to build leaves us here: give the screen back to the player.
                if (operation.Failed && loading != null)
                    loading.SetActive(false);
                yield break;
            }
            if (slider != null)
                slider.Value = operation.Progress;
            yield return null;
        }
    }

    static IEnumerator Nothing()
    {
        yield break;
    }
}
