namespace CityBus.Game;

using CityBus.Engine;

/// <summary>Writes every collision of its object to the log (a designer's probe).</summary>
public class CollisionDetection : ScriptComponent
{
    protected override void OnCollisionBegin(Collision collision) => Log.Write("Colliding");
}
