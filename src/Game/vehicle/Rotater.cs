namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// Turns its rigid body about the vertical by horizontal dragging; the body stops as soon as the dragging does.
/// With a positive speed, dragging to the right turns it anticlockwise seen from above.
/// </summary>
public class Rotater : ScriptComponent
{
    public const string DragAxis = "Mouse X";

    public float rotationSpeed;
    public RigidBody? rigid;

    protected override void OnStart()
    {
        rigid = GetComponent<RigidBody>();
        if (rigid == null)
            Log.Warning($"Rotater on '{SceneObject.Name}': the object has no rigid body to turn");
    }

    protected override void OnFrame()
    {
        float drag = Input.GetAxis(DragAxis);
        if (rigid != null)
            rigid.AngularVelocity = new Vector3(0, 1, 0) * -drag * rotationSpeed * Time.DeltaTime;
        // The drag is logged while there is one: a line every frame at rest would fill the log with zeros.
        if (drag != 0f)
            Log.Write(drag.ToString(CultureInfo.InvariantCulture));
    }
}
