namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

/// <summary>Turns the garage's display stand slowly about its vertical axis.</summary>
public class TurntableSpin : ScriptComponent
{
    public float DegreesPerSecond = 20f;

    protected override void OnFrame() =>
        SceneObject.Rotate(new Vector3(0, 1, 0), DegreesPerSecond * Time.DeltaTime);
}
