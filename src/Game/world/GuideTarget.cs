namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

/// <summary>What kind of place the route guidance leads to next.</summary>
public enum GuideTargetKind
{
    Checkpoint,
    Stop,
    Terminus,
    Hotel,
    Finish,
}

/// <summary>
/// One objective of the level on the designers' route, in driving order: where it is, how far along the route,
/// and the scene object whose going away says it is done (a checkpoint vanishes, a stop's zone is destroyed).
/// </summary>
internal sealed class GuideTarget
{
    public GuideTargetKind Kind;
    public Vector3 Position;

    /// <summary>Metres along the route.</summary>
    public float Along;

    /// <summary>The way the route runs into it: the bus arrives heading this way, its zone in the bus's lane.</summary>
    public Vector2 Arrival;

    public SceneObject? Watch;

    /// <summary>Checkpoints also count as passed when the bus has driven through them along the route.</summary>
    public bool Passed;

    public bool Done => Kind switch
    {
        GuideTargetKind.Checkpoint => Passed || Watch == null || Watch.IsDestroyed || !Watch.ActiveInHierarchy,
        GuideTargetKind.Stop => Watch == null || Watch.IsDestroyed,
        _ => false,
    };

    /// <summary>The name the player reads on the map.</summary>
    public string Label => LabelOf(Kind);

    internal static string LabelOf(GuideTargetKind kind) => kind switch
    {
        GuideTargetKind.Checkpoint => "CHECKPOINT",
        GuideTargetKind.Stop => "BUS STOP",
        GuideTargetKind.Terminus => "TERMINUS",
        GuideTargetKind.Hotel => "HOTEL",
        _ => "FINISH",
    };

    /// <summary>The colour of its zone in the world, which the arrows and the map take.</summary>
    public Rgba Colour => Kind switch
    {
        GuideTargetKind.Checkpoint => new Rgba(0xFF, 0xDC, 0x3C),
        GuideTargetKind.Stop or GuideTargetKind.Finish => new Rgba(0x46, 0xFF, 0x78),
        _ => new Rgba(0xFF, 0xB3, 0x00),
    };

    /// <summary>The guidance arrows' model, in that colour.</summary>
    public string ArrowModel => Kind switch
    {
        GuideTargetKind.Checkpoint => "arrow:colour=#FFDC3C",
        GuideTargetKind.Stop or GuideTargetKind.Finish => "arrow:colour=#46FF78",
        _ => "arrow:colour=#FFB300",
    };
}
