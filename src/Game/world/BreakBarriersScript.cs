namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// Knocks over the barriers the bus hits: a barrier is handed to the physics, tipped over and given a tiny push
/// in the bus's heading, once.
/// </summary>
public class BreakBarriersScript : ScriptComponent
{
    public const string BarrierTag = "barrier";

    /// <summary>Degrees about the barrier's x axis it is tipped to (30 degrees over).</summary>
    public const float TippedAngle = 330f;

    /// <summary>Newtons of the push in the bus's heading: next to nothing, the physics does the rest.</summary>
    public const float Push = 0.0001f;

    protected override void OnCollisionBegin(Collision collision)
    {
        var barrier = collision.SceneObject;
        if (barrier.Tag != BarrierTag)
            return;

        var body = collision.RigidBody ?? barrier.GetComponent<RigidBody>();
        if (body != null)
            body.IsKinematic = false;
        else
            Log.Warning($"BreakBarriersScript: barrier '{barrier.Name}' has no rigid body");
        // Tipped about its own x axis; it keeps the heading it was placed with.
        var angles = barrier.LocalEulerAngles;
        barrier.LocalEulerAngles = new Vector3(TippedAngle, angles.Y, angles.Z);
        body?.AddForce(SceneObject.Forward * Push, ForceMode.Force);
        barrier.Tag = SceneObject.DefaultTag;
        Log.Write("breeeeaaaaaak");
    }
}
