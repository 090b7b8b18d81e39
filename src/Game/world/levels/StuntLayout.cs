namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

/// <summary>
/// The layout of one stunt level, as the designers write it in <c>content/levels/stunt/Level{N}.prefab.yaml</c>
/// (one object holding this component). The course is a raised deck above the city's streets: the bus climbs
/// onto it from the start, jumps the ramps (over a gap where a ramp has one), collects footballs, and reaches
/// the finish at the route's end. Falling off the deck lands in the fail zones below. Places are grid points in
/// blocks (see <see cref="StreetGrid"/>).
/// </summary>
public sealed class StuntLayout : Component
{
    /// <summary>The countdown, seconds.</summary>
    public float Time = 120f;

    /// <summary>The points the finish asks for: 10 per football.</summary>
    public int Target = 30;

    /// <summary>What the objective panel says; empty for a text made from the layout.</summary>
    public string Objective = "";

    /// <summary>The course, as a career route: start, the junctions where it turns, the finish.</summary>
    public List<Vector2> Route = new();

    public List<StuntJump> Ramps = new();

    public List<FootballRow> Footballs = new();

    /// <summary>Nitro pickups on the deck that fill the bar again.</summary>
    public List<Vector2> NitroPickups = new();

    /// <summary>Picks the buildings; 0 takes the level number.</summary>
    public int Seed;
}

/// <summary>A jump ramp on the course, centred on <see cref="At"/>, with the deck missing for <see cref="Gap"/> metres past its lip.</summary>
public sealed class StuntJump
{
    public Vector2 At;

    /// <summary>Metres of open air between the lip and the deck beyond; 0 lands on the deck.</summary>
    public float Gap;

    /// <summary>Speed to take the ramp at, metres per second; 0 for one that clears the gap with room to spare.</summary>
    public float Speed;
}

/// <summary>One football at <see cref="At"/>, or <see cref="Count"/> of them evenly from <see cref="At"/> to <see cref="To"/>.</summary>
public sealed class FootballRow
{
    public Vector2 At;
    public Vector2? To;
    public int Count = 1;
}
