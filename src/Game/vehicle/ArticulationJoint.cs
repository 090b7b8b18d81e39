namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;
using CityBus.Game.Assets;

/// <summary>
/// Bends an articulated bus at its bellows. The physics drives the bus as one rigid body, and that body is the
/// front section; the rear section is drawn as a trailer hitched at the joint. Driving forwards, its axle is pulled
/// after the joint and never slides sideways, so its heading relaxes towards the path the joint travelled, the
/// faster the bus goes and the shorter the rear section, the quicker. Pushed backwards a trailer swings out of line,
/// which the joint's damping does not let a bus do: reversing, the rear section eases towards the bend a steady turn
/// of that radius holds. The bend never passes <see cref="MaxAngle"/>, and a bus put somewhere new (a reset, a
/// level start) stands straight.
/// <para>
/// <see cref="Rear"/> lists the bus's children that ride on the rear section (its mesh, rear wheels, rear door
/// leaves, tail lamps); each frame their own pose, what they were given or what another script such as
/// <c>WheelVisuals</c> gave them this frame, is turned about the joint, so this script comes after that one on
/// the bus. Each of the <see cref="Bellows"/> slices, front first, turns by its share of the bend. At start the
/// joint is the pivot of the model's "rear_section" part and the rear axle the pivot of "wheel_rl", and a rider
/// or slice that draws one part of the bus's model moves to that part's pivot.
/// </para>
/// </summary>
public sealed class ArticulationJoint : ScriptComponent
{
    /// <summary>Metres the joint may move in one frame and still be driving; more is a jump to a new place.</summary>
    const float TeleportDistance = 4f;

    /// <summary>Radians the bus may turn in one frame and still be driving.</summary>
    const float TeleportTurn = 0.6f;

    readonly List<Rider> riders = new();
    Vector3 axleWorld, jointWorld, forwardWorld;
    bool tracking;

    /// <summary>The bus's children that ride on the rear section.</summary>
    public List<SceneObject?> Rear { get; set; } = new();

    /// <summary>The bellows slices from the front section's end to the rear section's.</summary>
    public List<SceneObject?> Bellows { get; set; } = new();

    /// <summary>Degrees the bus may bend either way.</summary>
    public float MaxAngle { get; set; } = 35f;

    /// <summary>Where the joint is along the bus (z, metres); the model's "rear_section" pivot replaces it.</summary>
    public float Joint { get; set; } = -1.9f;

    /// <summary>Where the rear section's axle is along the bus (z, metres); the model's "wheel_rl" pivot replaces it.</summary>
    public float RearAxle { get; set; } = -6.5f;

    /// <summary>
    /// Degrees the bus is bent at the joint: the front section's heading less the rear section's, so positive in a
    /// right turn (towards +x) and negative in a left one.
    /// </summary>
    public float Angle { get; private set; }

    float RearLength => MathF.Max(0.5f, Joint - RearAxle);

    protected override void OnStart()
    {
        ReadModel();
        riders.Clear();
        foreach (var rider in Rear)
            if (rider != null)
                riders.Add(new Rider(rider, 1f));
        for (int i = 0; i < Bellows.Count; i++)
            if (Bellows[i] is { } slice)
                riders.Add(new Rider(slice, (i + 0.5f) / Bellows.Count));
        tracking = false;
        Follow();
    }

    protected override void OnEnable() => tracking = false;

    protected override void OnDisable()
    {
        Angle = 0f;
        foreach (var rider in riders)
            rider.Pose(Joint, 0f);
    }

    protected override void OnFrame() => Follow();

    /// <summary>Takes the joint and the rear axle from the bus's model, and puts single-part riders on their pivots.</summary>
    void ReadModel()
    {
        var body = GetComponent<MeshRenderer>();
        ModelData? model = null;
        if (body == null || Game.GetService<AssetCatalogue>()?.TryGetMesh(body.Model, out model) != true || model == null)
            return;
        if (model.TryGetPart(BusRecipe.RearSectionPart, out var rear) && model.TryGetPart("wheel_rl", out var axle))
        {
            Joint = model.PivotInModel(rear).Z;
            RearAxle = model.PivotInModel(axle).Z;
        }
        else
        {
            Log.Warning($"ArticulationJoint: model '{model.Name}' of '{SceneObject.Name}' has no '{BusRecipe.RearSectionPart}' and rear wheel; it bends at z = {Joint}");
        }
        foreach (var rider in Rear.Concat(Bellows))
        {
            if (rider?.GetComponent<MeshRenderer>() is { Part: { Length: > 0 } part } renderer && model.TryGetPart(part, out var drawn))
            {
                renderer.Model = body.Model;
                rider.LocalPosition = model.PivotInModel(drawn);
            }
        }
    }

    void Follow()
    {
        var toWorld = SceneObject.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return;
        var joint = new Vector3(0f, 0f, Joint);
        if (tracking)
            Angle = Bend(toLocal, joint);
        else
            Angle = 0f;
        tracking = true;

        float rearYaw = -Angle * MathF.PI / 180f;
        axleWorld = Vector3.Transform(joint - RearLength * Heading(rearYaw), toWorld);
        jointWorld = Vector3.Transform(joint, toWorld);
        forwardWorld = Vector3.TransformNormal(Vector3.UnitZ, toWorld);
        foreach (var rider in riders)
            rider.Pose(Joint, rearYaw * rider.Share);
    }

    /// <summary>The bend after the bus moved from where it was last frame, in degrees.</summary>
    float Bend(Matrix4x4 toLocal, Vector3 joint)
    {
        var moved = joint - Flat(Vector3.Transform(jointWorld, toLocal));
        var lastForward = Vector3.TransformNormal(forwardWorld, toLocal);
        float turned = -MathF.Atan2(lastForward.X, lastForward.Z);
        float distance = moved.Length();
        if (distance > TeleportDistance || MathF.Abs(turned) > TeleportTurn || !float.IsFinite(distance))
            return 0f;
        if (distance < 1e-5f)
            return Angle;

        var pull = joint - Flat(Vector3.Transform(axleWorld, toLocal));
        if (pull.LengthSquared() < 1e-8f)
            pull = Vector3.UnitZ;
        // Forwards: the axle follows the joint along the line between them. Backwards the rear section is
        // pushed, not pulled: from the bend it had it eases towards the bend of a steady turn.
        if (Vector3.Dot(moved, pull) >= 0f)
            return Math.Clamp(-Yaw(pull) * 180f / MathF.PI, -MaxAngle, MaxAngle);
        float max = MaxAngle * MathF.PI / 180f;
        float bend = Angle * MathF.PI / 180f;
        bend += (SteadyBend(moved, turned, RearLength, max) - bend) * (1f - MathF.Exp(-distance / RearLength));
        return Math.Clamp(bend * 180f / MathF.PI, -MaxAngle, MaxAngle);
    }

    /// <summary>
    /// The bend (radians, positive to the right) at which a rear section of <paramref name="length"/> would hold
    /// still relative to the front while the bus keeps turning as it just did:
    /// the joint moved by <paramref name="moved"/> while the bus turned <paramref name="turned"/> radians to the right.
    /// Its axle then rolls round the same centre as the bus, square to the line from the centre.
    /// </summary>
    internal static float SteadyBend(Vector3 moved, float turned, float length, float max)
    {
        if (MathF.Abs(turned) < 1e-7f)
            return 0f;
        // The centre of the turn, from the joint: a point r from the centre moves by turned × (r.z, −r.x).
        var toCentre = new Vector3(moved.Z / turned, 0f, -moved.X / turned);
        float radius = toCentre.Length();
        if (radius <= length)
            return MathF.Sign(toCentre.X) * max;
        // The axle sits where the line to the centre meets the joint's line at a right angle, behind the joint.
        float apart = MathF.Acos(length / radius);
        var along = toCentre / radius;
        var a = Turn(along, apart);
        var b = Turn(along, -apart);
        var toAxle = a.Z < b.Z ? a : b;
        return Math.Clamp(-Yaw(-toAxle), -max, max);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Radians from +z towards +x.</summary>
    static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z);

    static Vector3 Heading(float yaw) => new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));

    /// <summary>Turns a flat direction by <paramref name="yaw"/> radians towards +x.</summary>
    static Vector3 Turn(Vector3 v, float yaw)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector3(v.X * c + v.Z * s, 0f, -v.X * s + v.Z * c);
    }

    /// <summary>An object turned about the joint: its own pose is what it had before this script last moved it.</summary>
    sealed class Rider(SceneObject obj, float share)
    {
        Vector3 ownPosition, placedPosition;
        Quaternion ownRotation, placedRotation;
        bool placed;

        /// <summary>The part of the bend it turns by: 1 on the rear section, less for a bellows slice.</summary>
        public float Share { get; } = share;

        public void Pose(float joint, float yaw)
        {
            if (!placed || obj.LocalPosition != placedPosition || obj.LocalRotation != placedRotation)
            {
                ownPosition = obj.LocalPosition;
                ownRotation = obj.LocalRotation;
            }
            var pivot = new Vector3(0f, 0f, joint);
            var turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yaw);
            obj.LocalPosition = pivot + Vector3.Transform(ownPosition - pivot, turn);
            obj.LocalRotation = turn * ownRotation;
            // Read back: the object keeps its rotation normalised.
            placedPosition = obj.LocalPosition;
            placedRotation = obj.LocalRotation;
            placed = true;
        }
    }
}
