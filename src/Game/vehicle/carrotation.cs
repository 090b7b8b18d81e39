namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

// The scenes name this script in lower case.
#pragma warning disable CS8981

/// <summary>A turntable: turns its object about its own vertical axis by a fixed number of degrees every rendered frame.</summary>
public class carrotation : ScriptComponent
{
    /// <summary>Degrees per frame.</summary>
    public float movingspeed;

    protected override void OnFrame()
    {
        if (movingspeed != 0f)
            SceneObject.Rotate(new Vector3(0, 1, 0), movingspeed);
    }
}
