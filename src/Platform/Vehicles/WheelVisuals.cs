namespace CityBus.Platform.Vehicles;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;

/// <summary>
/// Makes a bus's wheels turn, steer and ride the springs. Sits on the bus next to its
/// <see cref="VehicleController"/>; the wheels are child objects of the bus, each with a
/// <see cref="MeshRenderer"/> that draws one wheel part of the bus's model (<c>Part: "wheel_fl"</c> and so on;
/// the body's renderer hides them with <c>HiddenParts: ["wheel_"]</c>). Every frame each wheel object is posed
/// from the controller's <see cref="VehicleController.Wheels"/>: rolled about its axle, steered about the bus's
/// up axis (front wheels only) and lifted by its spring.
/// <para>
/// At start each wheel object takes the model of the bus's own renderer (so a bus whose model was swapped keeps
/// matching wheels) and moves to its part's place in that model; a wheel the model does not have (the middle
/// pair on a two-axle bus) is switched off. Without the asset catalogue the objects keep the places they were
/// given. Wheels are matched to the controller's wheel states by where they are: left (−x) or right (+x), and
/// on each side the foremost is a front wheel, the rearmost a rear wheel, and any between is a middle wheel that
/// rolls with the rear one but neither steers nor rides a spring of its own.
/// </para>
/// </summary>
public sealed class WheelVisuals : ScriptComponent
{
    /// <summary>The wheel parts: a child whose renderer draws a part named like this is a wheel.</summary>
    public const string WheelPartPrefix = "wheel_";

    readonly List<Wheel> wheels = new();
    readonly List<SceneObject> wheelObjects = new();
    VehicleController? controller;

    /// <summary>Metres a wheel may rise above its rest place when its spring is pushed in (it stays in its arch).</summary>
    public float MaxLift { get; set; } = 0.15f;

    /// <summary>Metres a wheel may hang below its rest place when its spring is let out.</summary>
    public float MaxDrop { get; set; } = 0.3f;

    /// <summary>The wheel objects found at start, switched-off ones included.</summary>
    public IReadOnlyList<SceneObject> WheelObjects => wheelObjects;

    protected override void OnStart()
    {
        controller = GetComponent<VehicleController>();
        if (controller == null)
            Log.Warning($"WheelVisuals: '{SceneObject.Name}' has no vehicle controller; its wheels stand still");
        FindWheels();
        AssignRoles();
        Pose();
    }

    protected override void OnFrame() => Pose();

    void FindWheels()
    {
        wheels.Clear();
        wheelObjects.Clear();
        var body = GetComponent<MeshRenderer>();
        ModelData? model = null;
        if (body != null)
            Game.GetService<AssetCatalogue>()?.TryGetMesh(body.Model, out model);
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var renderer = child.GetComponent<MeshRenderer>();
            if (renderer?.Part is not string part || !part.StartsWith(WheelPartPrefix, StringComparison.Ordinal))
                continue;
            wheelObjects.Add(child);
            var rest = child.LocalPosition;
            if (body != null)
                renderer.Model = body.Model;
            if (model != null)
            {
                if (!model.TryGetPart(part, out var wheelPart))
                {
                    // The middle pair of a three-axle layout on a two-axle bus: nothing to draw.
                    child.SetActive(false);
                    wheels.Add(new Wheel(child, rest) { Role = WheelRole.None });
                    continue;
                }
                rest = model.PivotInModel(wheelPart);
            }
            wheels.Add(new Wheel(child, rest));
        }
    }

    /// <summary>Front, middle or rear for each wheel, by its place among the wheels on its side.</summary>
    void AssignRoles()
    {
        float middle = controller != null ? (controller.FrontAxle + controller.RearAxle) / 2f : 0f;
        foreach (var wheel in wheels)
        {
            if (wheel.Role == WheelRole.None)
                continue;
            bool foremost = true, rearmost = true;
            foreach (var other in wheels)
            {
                if (other == wheel || other.Role == WheelRole.None || other.IsLeft != wheel.IsLeft)
                    continue;
                if (other.Rest.Z > wheel.Rest.Z)
                    foremost = false;
                if (other.Rest.Z < wheel.Rest.Z)
                    rearmost = false;
            }
            // A wheel alone on its side is a front wheel only if it is ahead of the middle of the bus.
            wheel.Role = foremost && (!rearmost || wheel.Rest.Z > middle) ? WheelRole.Front
                : rearmost ? WheelRole.Rear
                : WheelRole.Middle;
        }
    }

    void Pose()
    {
        // A controller that was never switched on has no wheel states worth showing.
        if (controller is not { IsActiveAndEnabled: true })
            return;
        var states = controller.Wheels;
        float restHeight = controller.RideHeight + controller.WheelRadius;
        foreach (var wheel in wheels)
        {
            if (wheel.Role == WheelRole.None || !TryFindState(states, wheel, out var state))
                continue;
            float lift = wheel.Role == WheelRole.Middle ? 0f : Clamp(state.LocalPosition.Y - restHeight, -MaxDrop, MaxLift);
            float steer = wheel.Role == WheelRole.Front ? state.SteerAngle : 0f;
            // Roll about the axle first, then turn the rolling wheel with the steering.
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, state.SpinAngle * MathF.PI / 180f);
            var turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), steer * MathF.PI / 180f);
            wheel.Object.LocalPosition = wheel.Rest + new Vector3(0f, lift, 0f);
            wheel.Object.LocalRotation = turn * roll;
        }
    }

    /// <summary>The controller's wheel on the same side, front for a front wheel and rear for the others.</summary>
    static bool TryFindState(IReadOnlyList<WheelState> states, Wheel wheel, out WheelState state)
    {
        bool front = wheel.Role == WheelRole.Front;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.IsFront == front && s.LocalPosition.X < 0f == wheel.IsLeft)
            {
                state = s;
                return true;
            }
        }
        state = default;
        return false;
    }

    static float Clamp(float value, float min, float max) => float.IsFinite(value) ? Math.Clamp(value, min, max) : 0f;

    enum WheelRole
    {
        None,
        Front,
        Middle,
        Rear,
    }

    sealed class Wheel(SceneObject obj, Vector3 rest)
    {
        public SceneObject Object { get; } = obj;

        /// <summary>Where the axle centre sits on the bus with the spring at rest.</summary>
        public Vector3 Rest { get; } = rest;

        public bool IsLeft => Rest.X < 0f;

        public WheelRole Role { get; set; } = WheelRole.Rear;
    }
}
