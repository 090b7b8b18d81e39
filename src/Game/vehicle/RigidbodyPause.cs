namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

/// <summary>
/// Plays a stunt jump as a short cinematic. When the bus drives into a jump volume (a trigger tagged "stunt" on a
/// ramp) the reset button goes; 0.4 s later the follow camera stops following the bus's velocity,
/// <see cref="car1com"/> starts turning, the game drops to one-fifth speed and the camera pulls back to
/// <see cref="enddistance"/>; 0.9 s of game time later it closes in again to <see cref="startingdistance"/>, and
/// 1.5 s of game time after the slow motion began normal speed, the camera's velocity following and the reset
/// button come back. The camera never comes closer than <see cref="startingdistance"/>.
/// </summary>
public class RigidbodyPause : ScriptComponent
{
    public const string JumpTag = "stunt";
    public const float StartDelay = 0.4f;
    public const float PullBackSeconds = 0.9f;
    public const float SlowMotionSeconds = 1.5f;
    public const float SlowMotionScale = 0.2f;

    /// <summary>Degrees per game second that <see cref="car1com"/> turns about the vertical.</summary>
    public const float TurnRate = 200f;

    /// <summary>Metres per game second the camera pulls back and closes in.</summary>
    public const float DistanceRate = 10f;

    /// <summary>Turns about the vertical axis from the first jump on.</summary>
    public SceneObject? car1com;
    public bool istimescale;
    public bool iscommove;
    public bool isdistance;
    public bool isdistancefar;

    /// <summary>The follow camera's nearest distance, metres.</summary>
    public float startingdistance;

    /// <summary>The follow camera's farthest distance during a jump, metres.</summary>
    public float enddistance;

    FollowCamera? follow;
    bool followSearched;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != JumpTag)
            return;
        // Each jump volume fires once.
        var volume = other as BoxCollider ?? other.SceneObject.GetComponent<BoxCollider>();
        if (volume != null)
            volume.Enabled = false;
        ResetButton()?.SetActive(false);
        CallLater(nameof(comMoveStunt), StartDelay);
    }

    public void comMoveStunt()
    {
        if (Follow() is { } camera)
            camera.FollowVelocity = false;
        iscommove = true;
        timescalehalf();
    }

    public void timescalehalf()
    {
        isdistance = true;
        CallLater(nameof(DistanceHandler), PullBackSeconds);
        istimescale = true;
        CallLater(nameof(stuntbreak), SlowMotionSeconds);
    }

    public void DistanceHandler()
    {
        isdistance = false;
        isdistancefar = true;
    }

    public void stuntbreak()
    {
        // Only the jump's own slow motion ends here: the half speed of a fall during the jump stays.
        if (Time.TimeScale == SlowMotionScale)
            Time.TimeScale = 1f;
        istimescale = false;
        if (Follow() is { } camera)
            camera.FollowVelocity = true;
        // A bus that finished or failed during the jump keeps its driving buttons hidden.
        if (!StuntRun.IsOver(SceneObject))
            ResetButton()?.SetActive(true);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (iscommove && car1com != null)
            car1com.RotateWorld(new Vector3(0, 1, 0), TurnRate * dt);
        if (istimescale && Time.TimeScale == 1f)
            Time.TimeScale = SlowMotionScale;

        if (Follow() is not { } camera)
            return;
        if (isdistance)
        {
            if (camera.Distance < enddistance)
                camera.Distance += DistanceRate * dt;
            if (camera.Distance > enddistance)
                camera.Distance = enddistance;
        }
        if (isdistancefar)
            camera.Distance -= DistanceRate * dt;
        if (camera.Distance < startingdistance)
            camera.Distance = startingdistance;
    }

    // Searched once, and again only when the camera found is destroyed; a level without one is warned about once.
    // While the camera is switched off (a parking camera has taken over) there is nothing to adjust.
    FollowCamera? Follow()
    {
        if (follow is { GameOrNull: not null })
            return follow.IsActiveAndEnabled ? follow : null;
        if (follow == null && followSearched)
            return null;
        followSearched = true;
        follow = BusCameras.Follow(this);
        return follow;
    }

    // The career controller's reset button; a stunt level has only the stunt controller, whose button it is there.
    SceneObject? ResetButton()
    {
        if (GameplayScript.instance is { GameOrNull: not null } career)
            return career.resetbutton;
        if (GameplayFreeModeScript.instance is { GameOrNull: not null } stunt)
            return stunt.resetbutton;
        Log.Warning("RigidbodyPause: the level has no gameplay controller with a reset button");
        return null;
    }
}
