namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The stunt track's own finish on the bus: a volume tagged "stuntfinalposition" finishes the stunt level when
/// the score has reached the level's target, and fails it otherwise. The bus turns hard left through its steering
/// alone; the handbrake stays with the player.
/// </summary>
public class StuntFinalPositionFreeMode : StuntFinish
{
    /// <summary>A finish volume has been reached in this level.</summary>
    public static bool isOver;

    public static StuntFinalPositionFreeMode? instance;

    [ResetWhenGameStarts]
    internal static void ResetStatics()
    {
        isOver = false;
        instance = null;
    }

    protected override ref bool Reached => ref isOver;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == StuntFinalPosition.CareerFinishTag && !StuntRun.IsDecided(SceneObject))
            FinishStuntLevel(nameof(GameComplete));
    }

    public void GameComplete() => LevelUi.Stunt(this)?.ShowAdGameComplete();
}
