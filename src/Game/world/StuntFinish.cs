namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>Steps the stunt finishes share: the score test and taking the bus out of the player's hands.</summary>
internal static class StuntFinish
{
    /// <summary>Name of the fail volume that a successful finish switches off.</summary>
    public const string FailShowName = "stuntfailshow";

    /// <summary>Game seconds from the finish to the controller's level-complete sequence.</summary>
    public const float CompleteDelay = 1f;

    /// <summary>The score counter has reached the stunt controller's target.</summary>
    public static bool ScoreReached(ScriptComponent finish, GameplayFreeModeScript stunt)
    {
        var points = GetPoints.instance ?? finish.GetComponent<GetPoints>();
        if (points == null)
        {
            finish.Game.Log.Warning($"{finish.GetType().Name}: the bus has no score counter; its score counts as 0");
            return 0 >= stunt.scoress;
        }
        return points.score >= stunt.scoress;
    }

    /// <summary>Too few points: the stunt controller's buttons go and the stunt fail's game-over path runs.</summary>
    public static void FailOnScore(ScriptComponent finish, GameplayFreeModeScript stunt)
    {
        stunt.HideGameButtons();
        var fail = StuntFailFreeModeScript.instance;
        if (fail != null && fail.GameOrNull != null)
        {
            fail.Gameovershow();
            return;
        }
        finish.Game.Log.Warning($"{finish.GetType().Name}: the bus has no stunt fail script; the controller's game over runs directly");
        stunt.ShowAdGamefail();
    }

    /// <summary>
    /// The finish has been reached: the camera stops where it is, the completion text shows, the bus turns hard
    /// left, and the fail volume beyond the finish goes off. The caller hides its controller's buttons first.
    /// </summary>
    public static void TakeOverBus(ScriptComponent finish, SceneObject? completeText)
    {
        var follow = BusCameras.Follow(finish);
        if (follow != null)
            follow.Target = null;
        LevelUi.SetShown(finish, completeText, true, nameof(StuntFinalPosition.completeText));

        var input = finish.GetComponent<VehicleStandardInput>();
        if (input != null)
            input.MySteerInput = -1f;
        else
            finish.Game.Log.Warning($"{finish.GetType().Name}: the bus has no driver input to steer");

        var failShow = finish.Game.Find(FailShowName)?.GetComponent<BoxCollider>();
        if (failShow != null)
            failShow.Enabled = false;
        else
            finish.Game.Log.Warning($"{finish.GetType().Name}: the level has no '{FailShowName}' box collider to switch off");
    }
}
