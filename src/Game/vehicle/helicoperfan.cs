namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

// The scenes name this script in lower case.
#pragma warning disable CS8981

/// <summary>Spins a fan or rotor about its own vertical axis by a fixed number of degrees every rendered frame.</summary>
public class helicoperfan : ScriptComponent
{
    /// <summary>Degrees per frame.</summary>
    public float speed = 3f;

    protected override void OnFrame() => SceneObject.Rotate(new Vector3(0, 1, 0), speed);
}
