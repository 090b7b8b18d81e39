namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The stunt track's own finish on the bus: a volume tagged "stuntfinalposition" finishes the stunt level when
/// the score has reached the level's target, and fails it otherwise. On a finish the camera holds still, the
/// driving buttons go, the completion text shows and the bus turns hard left; one second later the stunt
/// controller starts its level-complete sequence.
/// </summary>
public class StuntFinalPositionFreeMode : ScriptComponent
{
    /// <summary>A finish volume has been reached in this level.</summary>
    public static bool isOver;

    /// <summary>The completion text shown at the finish.</summary>
    public SceneObject? completeText;

    public static StuntFinalPositionFreeMode? instance;

    /// <summary>The finish failed the level for too few points; it does not fail it again.</summary>
    internal bool FailedOnScore { get; private set; }

    bool warnedNoController;

    [ResetWhenGameStarts]
    static void ResetStatics()
    {
        isOver = false;
        instance = null;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        isOver = false;
        FailedOnScore = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StuntFinalPosition.CareerFinishTag || StuntRun.IsDecided(SceneObject))
            return;
        var stunt = GameplayFreeModeScript.instance;
        if (stunt == null || stunt.GameOrNull == null)
        {
            if (!warnedNoController)
                Log.Warning("StuntFinalPositionFreeMode: the level has no stunt gameplay controller; the finish does nothing");
            warnedNoController = true;
            return;
        }
        if (!StuntFinish.ScoreReached(this, stunt))
        {
            FailedOnScore = true;
            StuntFinish.FailOnScore(this, stunt);
            return;
        }
        stunt.HideGameButtons();
        isOver = true;
        StuntFinish.TakeOverBus(this, completeText);
        CallLater(nameof(GameComplete), StuntFinish.CompleteDelay);
    }

    public void GameComplete() => LevelUi.Stunt(this)?.ShowAdGameComplete();
}
