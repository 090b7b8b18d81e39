namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A fall into a fail volume (tagged "stuntfail") on a stunt level: the failure picture shows, the game drops to
/// half speed and the driving buttons go; one second of game time later the stunt controller starts its game
/// over. It fires once per level, and not at all once the bus has reached a finish. The stunt finishes also run
/// <see cref="Gameovershow"/> when the bus arrives with too few points.
/// </summary>
public class StuntFailFreeModeScript : ScriptComponent
{
    /// <summary>This fail has already fired.</summary>
    public bool isgamefail;

    /// <summary>The failure picture, shown by enabling it.</summary>
    public Image? failedimage;

    public static StuntFailFreeModeScript? instance;

    bool warnedNoController;

    [ResetWhenGameStarts]
    static void ResetStatics() => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart() => isgamefail = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StuntFailScript.FailTag || isgamefail || StuntRun.IsDecided(SceneObject))
            return;
        var stunt = GameplayFreeModeScript.instance;
        if (stunt == null || stunt.GameOrNull == null)
        {
            if (!warnedNoController)
                Log.Warning("StuntFailFreeModeScript: the level has no stunt gameplay controller; the fail does nothing");
            warnedNoController = true;
            return;
        }
        Log.Write("coming here");
        StuntFailScript.ShowFailedImage(this, failedimage, true);
        Time.TimeScale = StuntFailScript.FailTimeScale;
        CallLater(nameof(Gameovershow), StuntFailScript.GameOverDelay);
        isgamefail = true;
        stunt.HideGameButtons();
    }

    public void Gameovershow()
    {
        LevelUi.Stunt(this)?.ShowAdGamefail();
        StuntFailScript.ShowFailedImage(this, failedimage, false);
    }
}
