namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

/// <summary>How a career level ends.</summary>
public enum CareerFinal
{
    /// <summary>A final position: the bus parks and the last passengers walk off.</summary>
    Passengers,

    /// <summary>The hotel drive-in: the bus parks in front of the hotel.</summary>
    Hotel,
}

/// <summary>
/// The layout of one career level, as the designers write it in <c>content/levels/career/Level{N}.prefab.yaml</c>
/// (one object holding this component; the level-layout generator reads it and builds the level from it).
/// Places are grid points in blocks (see <see cref="StreetGrid"/>): whole numbers are junctions.
/// </summary>
public sealed class CareerLayout : Component
{
    /// <summary>The countdown, seconds.</summary>
    public float Time = 150f;

    /// <summary>What the objective panel says; empty for a text made from the layout.</summary>
    public string Objective = "";

    /// <summary>
    /// Where the bus drives: the start (half-way along a street; the first leg heads north), every junction where it
    /// turns, and the final zone (half-way along a street). Each leg runs along one street.
    /// </summary>
    public List<Vector2> Route = new();

    /// <summary>Checkpoints the route passes through, each on the route between junctions.</summary>
    public List<Vector2> Checkpoints = new();

    /// <summary>Passenger stops in route order, each on the route between junctions.</summary>
    public List<Vector2> Stops = new();

    public CareerFinal Final = CareerFinal.Passengers;

    /// <summary>Cars driving the streets round the bus (0: none, as on the first levels).</summary>
    public int Traffic;

    /// <summary>People walking the pavements.</summary>
    public int Pedestrians;

    /// <summary>Junctions with traffic lights (grid points, two whole numbers, inside the city).</summary>
    public List<Vector2> TrafficLights = new();

    /// <summary>Picks the buildings; 0 takes the level number.</summary>
    public int Seed;
}
