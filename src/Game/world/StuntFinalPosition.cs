namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The stunt finish on the bus, for both tracks. A volume tagged "stuntfinalposition" finishes a career level;
/// one tagged "stuntfinalposition2" finishes a stunt level, but only with at least the level's target score, and
/// fails it otherwise. While <see cref="isOver"/> is set the driver input also pulls the handbrake.
/// </summary>
public class StuntFinalPosition : StuntFinish
{
    public const string CareerFinishTag = "stuntfinalposition";
    public const string StuntFinishTag = "stuntfinalposition2";

    /// <summary>A finish volume has been reached in this level.</summary>
    public static bool isOver;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => isOver = false;

    protected override ref bool Reached => ref isOver;

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.SceneObject.Tag;
        if (tag == CareerFinishTag && !StuntRun.IsDecided(SceneObject))
            FinishCareerLevel();
        if (tag == StuntFinishTag && !StuntRun.IsDecided(SceneObject))
            FinishStuntLevel(nameof(GameCompleteFree));
    }

    void FinishCareerLevel()
    {
        var career = LiveController(GameplayScript.instance, "career");
        if (career == null)
            return;
        Log.Write("ok");
        Complete(career, nameof(GameComplete));
    }

    public void GameComplete() => LevelUi.Career(this)?.ShowAdGameComplete();

    public void GameCompleteFree() => LevelUi.Stunt(this)?.ShowAdGameComplete();
}
