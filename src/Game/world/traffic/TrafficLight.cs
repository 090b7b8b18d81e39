namespace CityBus.Game;

using CityBus.Engine.Rendering;

/// <summary>What a traffic light shows to one approach.</summary>
public enum LightAspect
{
    Green,
    Amber,
    Red,
}

/// <summary>
/// The lights of one junction: north-south traffic has green, then amber, then both ways red for a moment, then
/// east-west the same. Each junction starts at its own point of the cycle. The lamps on its poles show the aspect
/// of the approach they face.
/// </summary>
internal sealed class TrafficLight
{
    public const float GreenSeconds = 12f;
    public const float AmberSeconds = 3f;
    public const float AllRedSeconds = 2f;
    public const float HalfCycle = GreenSeconds + AmberSeconds + AllRedSeconds;
    public const float Cycle = 2f * HalfCycle;

    /// <summary>The lamps, per approach direction (<see cref="Compass"/>), red, amber, green; empty when headless tests build none.</summary>
    readonly MeshRenderer?[,] lamps = new MeshRenderer?[4, 3];
    LightAspect shownZ = (LightAspect)(-1), shownX = (LightAspect)(-1);

    public TrafficLight(Junction junction, float offset)
    {
        Junction = junction;
        Offset = offset;
    }

    public Junction Junction { get; }

    /// <summary>Seconds into the cycle at time 0.</summary>
    public float Offset { get; }

    /// <summary>Seconds since the level began, as the traffic counts them.</summary>
    public float Clock { get; set; }

    float Phase
    {
        get
        {
            float t = (Clock + Offset) % Cycle;
            return t < 0f ? t + Cycle : t;
        }
    }

    /// <summary>The aspect for traffic heading along z (north or south) or along x.</summary>
    public LightAspect AspectFor(bool alongZ)
    {
        float t = Phase - (alongZ ? 0f : HalfCycle);
        if (t < 0f)
            t += Cycle;
        return t < GreenSeconds ? LightAspect.Green : t < GreenSeconds + AmberSeconds ? LightAspect.Amber : LightAspect.Red;
    }

    /// <summary>Seconds until traffic along this axis next gets green (0 while it has green).</summary>
    public float SecondsUntilGreen(bool alongZ)
    {
        float t = Phase - (alongZ ? 0f : HalfCycle);
        if (t < 0f)
            t += Cycle;
        return t < GreenSeconds ? 0f : Cycle - t;
    }

    public void SetLamps(int approach, MeshRenderer red, MeshRenderer amber, MeshRenderer green)
    {
        lamps[approach, 0] = red;
        lamps[approach, 1] = amber;
        lamps[approach, 2] = green;
    }

    /// <summary>Lights the lamps that changed since the last call.</summary>
    public void ShowLamps()
    {
        var z = AspectFor(alongZ: true);
        var x = AspectFor(alongZ: false);
        if (z != shownZ)
        {
            Show(Compass.North, z);
            Show(Compass.South, z);
            shownZ = z;
        }
        if (x != shownX)
        {
            Show(Compass.East, x);
            Show(Compass.West, x);
            shownX = x;
        }
    }

    void Show(int approach, LightAspect aspect)
    {
        for (int lamp = 0; lamp < 3; lamp++)
        {
            if (lamps[approach, lamp] is { } renderer)
                renderer.Enabled = lamp == aspect switch { LightAspect.Red => 0, LightAspect.Amber => 1, _ => 2 };
        }
    }
}
