namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A fall into a fail volume (tagged "stuntfail") on a career level: the failure picture shows, the game drops to
/// half speed and the driving buttons go; one second of game time later the career controller starts its game
/// over. It fires once per level, and not at all once the bus has reached a finish.
/// </summary>
public class StuntFailScript : ScriptComponent
{
    public const string FailTag = "stuntfail";

    /// <summary>The time scale after a fall.</summary>
    public const float FailTimeScale = 0.5f;

    /// <summary>Game seconds from the fall to the controller's game-over sequence.</summary>
    public const float GameOverDelay = 1f;

    /// <summary>This fail has already fired.</summary>
    public bool isgamefail;

    /// <summary>The failure picture, shown by enabling it.</summary>
    public Image? failedimage;

    bool warnedNoController;

    protected override void OnStart() => isgamefail = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != FailTag || isgamefail || StuntRun.IsDecided(SceneObject))
            return;
        // A fail whose controller is not in the level stays armed, so the level's own fail can still act.
        var career = GameplayScript.instance;
        if (career == null || career.GameOrNull == null)
        {
            if (!warnedNoController)
                Log.Warning("StuntFailScript: the level has no career gameplay controller; the fail does nothing");
            warnedNoController = true;
            return;
        }
        Log.Write("coming here");
        ShowFailedImage(this, failedimage, true);
        Time.TimeScale = FailTimeScale;
        CallLater(nameof(Gameovershow), GameOverDelay);
        isgamefail = true;
        career.HideGameButtons();
    }

    public void Gameovershow()
    {
        LevelUi.Career(this)?.ShowAdGamefail();
        ShowFailedImage(this, failedimage, false);
    }

    internal static void ShowFailedImage(ScriptComponent fail, Image? image, bool shown)
    {
        if (image != null)
            image.Enabled = shown;
        else if (shown)
            fail.Game.Log.Warning($"{fail.GetType().Name}: failedimage is not set in the scene");
    }
}
