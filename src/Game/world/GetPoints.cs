namespace CityBus.Game;

using System.Collections;
using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;

/// <summary>
/// The stunt score counter on the bus. Every football the bus touches is set loose for the physics, scores 10
/// points once, plays the burst and shows the score pop-up for a second. The stunt controller shows the score and
/// the stunt finishes compare it with the level's target.
/// </summary>
public class GetPoints : ScriptComponent
{
    public const string FootballTag = "football";
    public const int PointsPerFootball = 10;

    /// <summary>Game seconds the pop-up stays after the last football.</summary>
    public const float PopupSeconds = 1f;

    /// <summary>Points scored in this level.</summary>
    public int score;

    /// <summary>The last created counter.</summary>
    public static GetPoints? instance;

    /// <summary>The score pop-up shown for a second per football.</summary>
    public SceneObject? animscore;

    /// <summary>The object whose particle burst plays per football.</summary>
    public SceneObject? footballParticle;

    Sequence? popup;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var football = other.SceneObject;
        if (football.Tag != FootballTag)
            return;

        var body = other.AttachedRigidBody ?? football.GetComponent<RigidBody>();
        if (body != null)
            body.IsKinematic = false;
        football.Tag = SceneObject.DefaultTag;
        score += PointsPerFootball;

        var burst = footballParticle?.GetComponent<ParticleSystem>();
        if (burst != null)
            burst.Play();
        else
            Log.Warning("GetPoints: footballParticle has no particle system to play");

        LevelUi.SetShown(this, animscore, true, nameof(animscore));
        Log.Write(score.ToString(CultureInfo.InvariantCulture));

        // One pop-up for a run of footballs: each one gives it a full second again.
        StopSequence(popup);
        popup = RunSequence(HidePopupLater());
    }

    IEnumerator HidePopupLater()
    {
        yield return Wait.Seconds(PopupSeconds);
        animscore?.SetActive(false);
    }
}
