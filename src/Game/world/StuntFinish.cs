namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// What the stunt finishes on the bus share: the score test of the stunt track and taking the bus out of the
/// player's hands. On a finish the camera holds still, the driving buttons go, the completion text shows and the
/// bus turns hard left; one second later the controller starts its level-complete sequence. Each finish keeps
/// its own reached flag.
/// </summary>
public abstract class StuntFinish : ScriptComponent
{
    /// <summary>Name of the fail volume that a successful finish switches off.</summary>
    public const string FailShowName = "stuntfailshow";

    /// <summary>Game seconds from the finish to the controller's level-complete sequence.</summary>
    public const float CompleteDelay = 1f;

    /// <summary>The completion text shown at the finish.</summary>
    public SceneObject? completeText;

    /// <summary>The finish failed the level for too few points; it does not fail it again.</summary>
    internal bool FailedOnScore { get; private set; }

    bool warnedNoController;

    /// <summary>This finish's own "a finish volume has been reached in this level" flag.</summary>
    protected abstract ref bool Reached { get; }

    protected override void OnStart()
    {
        Reached = false;
        FailedOnScore = false;
    }

    /// <summary>
    /// The track's controller when it is in the level; otherwise null, with a warning. A finish whose controller is
    /// not in the level stays open, so the level's own finish can still act.
    /// </summary>
    protected T? LiveController<T>(T? controller, string track) where T : GameplayController
    {
        if (controller != null && controller.GameOrNull != null)
            return controller;
        if (!warnedNoController)
            Log.Warning($"{GetType().Name}: the level has no {track} gameplay controller; the finish does nothing");
        warnedNoController = true;
        return null;
    }

    /// <summary>The stunt track's finish: with the target score reached the level completes, else it fails.</summary>
    protected void FinishStuntLevel(string completeCall)
    {
        var stunt = LiveController(GameplayFreeModeScript.instance, "stunt");
        if (stunt == null)
            return;
        if (!ScoreReached(stunt))
        {
            FailedOnScore = true;
            FailOnScore(stunt);
            return;
        }
        Complete(stunt, completeCall);
    }

    /// <summary>The finish has been reached: the bus is taken over and <paramref name="completeCall"/> runs a second later.</summary>
    protected void Complete(GameplayController controller, string completeCall)
    {
        controller.HideGameButtons();
        Reached = true;
        TakeOverBus();
        CallLater(completeCall, CompleteDelay);
    }

    /// <summary>The score counter has reached the stunt controller's target.</summary>
    bool ScoreReached(GameplayFreeModeScript stunt)
    {
        var points = GetPoints.instance ?? GetComponent<GetPoints>();
        if (points == null)
        {
            Log.Warning($"{GetType().Name}: the bus has no score counter; its score counts as 0");
            return 0 >= stunt.scoress;
        }
        return points.score >= stunt.scoress;
    }

    /// <summary>Too few points: the stunt controller's buttons go and the stunt fail's game-over path runs.</summary>
    void FailOnScore(GameplayFreeModeScript stunt)
    {
        stunt.HideGameButtons();
        var fail = StuntFailFreeModeScript.instance;
        if (fail != null && fail.GameOrNull != null)
        {
            fail.Gameovershow();
            return;
        }
        Log.Warning($"{GetType().Name}: the bus has no stunt fail script; the controller's game over runs directly");
        stunt.ShowAdGamefail();
    }

    /// <summary>
    /// The camera stops where it is, the completion text shows, the bus turns hard left, and the fail volume
    /// beyond the finish goes off.
    /// </summary>
    void TakeOverBus()
    {
        var follow = BusCameras.Follow(this);
        if (follow != null)
            follow.Target = null;
        LevelUi.SetShown(this, completeText, true, nameof(completeText));

        var input = GetComponent<VehicleStandardInput>();
        if (input != null)
            input.MySteerInput = -1f;
        else
            Log.Warning($"{GetType().Name}: the bus has no driver input to steer");

        var failShow = Game.Find(FailShowName)?.GetComponent<BoxCollider>();
        if (failShow != null)
            failShow.Enabled = false;
        else
            Log.Warning($"{GetType().Name}: the level has no '{FailShowName}' box collider to switch off");
    }
}
