namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// Switches on the traffic cars' box colliders one second of game time after the level starts. Game time stands
/// still behind the objective dialog, so the cars become solid one second after driving begins.
/// </summary>
public class EnableTrafficColliders : ScriptComponent
{
    public const float Delay = 1f;

    /// <summary>The traffic cars' colliders, off in the scene.</summary>
    public List<BoxCollider?> trafficCars = new();

    protected override void OnStart() => CallLater(nameof(EnableBoxCollidersOfTrafficCars), Delay);

    public void EnableBoxCollidersOfTrafficCars()
    {
        foreach (var collider in trafficCars)
        {
            if (collider != null)
                collider.Enabled = true;
            else
                Log.Warning("EnableTrafficColliders: trafficCars has an empty entry");
        }
    }
}
