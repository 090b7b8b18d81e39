namespace CityBus.Game;

using CityBus.Engine;

// The scenes name this script in lower case.
#pragma warning disable CS8981

/// <summary>Logs when the helicopter passes through this trigger volume.</summary>
public class trigger : ScriptComponent
{
    public const string HelicopterTag = "heli";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == HelicopterTag)
            Log.Write("Trigger");
    }
}
