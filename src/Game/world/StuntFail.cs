namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A fall into a fail volume (tagged "stuntfail"): the failure picture shows, the game drops to half speed and the
/// driving buttons go; one second of game time later the track's controller starts its game over. It fires once
/// per level, and not at all once the bus has reached a finish. The two tracks' fails differ only in their controller.
/// </summary>
public abstract class StuntFail : ScriptComponent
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

    /// <summary>The track's controller (its single instance), and the track's name for warnings.</summary>
    protected abstract GameplayController? Controller { get; }

    protected abstract string Track { get; }

    GameplayController? LiveController => Controller is { GameOrNull: not null } controller ? controller : null;

    protected override void OnStart() => isgamefail = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != FailTag || isgamefail || StuntRun.IsDecided(SceneObject))
            return;
        // A fail whose controller is not in the level stays armed, so the level's own fail can still act.
        var controller = LiveController;
        if (controller == null)
        {
            if (!warnedNoController)
                Log.Warning($"{GetType().Name}: the level has no {Track} gameplay controller; the fail does nothing");
            warnedNoController = true;
            return;
        }
        Log.Write("coming here");
        ShowFailedImage(true);
        Time.TimeScale = FailTimeScale;
        CallLater(nameof(Gameovershow), GameOverDelay);
        isgamefail = true;
        controller.HideGameButtons();
    }

    public void Gameovershow()
    {
        if (LiveController is { } controller)
            controller.ShowAdGamefail();
        else
            Log.Warning($"{GetType().Name}: the level has no {Track} gameplay controller");
        ShowFailedImage(false);
    }

    void ShowFailedImage(bool shown)
    {
        if (failedimage != null)
            failedimage.Enabled = shown;
        else if (shown)
            Log.Warning($"{GetType().Name}: failedimage is not set in the scene");
    }
}
