using System.Numerics;
using BusEngine;

namespace BusGame;

/// <summary>Turns the garage's display stand slowly about its vertical axis.</summary>
public class TurntableSpin : ScriptComponent
{
    public float DegreesPerSecond = 20f;

    protected override void OnFrame() =>
        SceneObject.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}
