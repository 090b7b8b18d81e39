namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// Where the bus's stunt run stands. Once a finish has been reached or a fail has fired, the run is decided and
/// the other finish and fail volumes leave it alone: a bus that the finish steers off the course does not fail
/// the level it has just completed, and a bus that has failed does not finish afterwards.
/// </summary>
internal static class StuntRun
{
    public static bool FinishReached => StuntFinalPosition.isOver || StuntFinalPositionFreeMode.isOver;

    /// <summary>A fail zone has fired on this bus, or one of its finishes failed it for too few points.</summary>
    public static bool Failed(SceneObject bus) =>
        bus.GetComponent<StuntFailScript>() is { isgamefail: true }
        || bus.GetComponent<StuntFailFreeModeScript>() is { isgamefail: true }
        || bus.GetComponent<StuntFinalPosition>() is { FailedOnScore: true }
        || bus.GetComponent<StuntFinalPositionFreeMode>() is { FailedOnScore: true };

    public static bool IsDecided(SceneObject bus) => FinishReached || Failed(bus);

    /// <summary>The run is decided or the level's controller has shown its outcome: the bus is out of the player's hands.</summary>
    public static bool IsOver(SceneObject bus) => IsDecided(bus) || OutcomeShown();

    // Only the controller of this level counts: the other track's flag may be left over from an earlier level.
    static bool OutcomeShown() =>
        (GameplayScript.instance is { GameOrNull: not null } && GameplayScript.isGameComplete)
        || (GameplayFreeModeScript.instance is { GameOrNull: not null } && GameplayFreeModeScript.isGameComplete);
}
