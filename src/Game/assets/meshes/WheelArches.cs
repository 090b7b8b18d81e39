namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;

/// <summary>Cuts wheel arches into a vehicle's side outline: a notch from below, round over each wheel.</summary>
internal static class WheelArches
{
    /// <summary>
    /// Appends an arch over the axle at <paramref name="axleZ"/> to an outline running along the bottom towards +z.
    /// The arch's edges get <paramref name="wellColour"/>; the next edge along the bottom gets <paramref name="bodyColour"/>.
    /// </summary>
    public static void Append(List<Vector2> outline, List<Rgba> edgeColours, float axleZ, float radius, float wheelY, float bottom,
        Rgba bodyColour, Rgba wellColour)
    {
        outline.Add(new Vector2(axleZ - radius, bottom));
        edgeColours.Add(wellColour);
        outline.Add(new Vector2(axleZ - radius, wheelY));
        edgeColours.Add(wellColour);
        const int steps = 8;
        for (int k = 1; k < steps; k++)
        {
            float angle = MathF.PI - MathF.PI * k / steps;
            outline.Add(new Vector2(axleZ + MathF.Cos(angle) * radius, wheelY + MathF.Sin(angle) * radius));
            edgeColours.Add(wellColour);
        }
        outline.Add(new Vector2(axleZ + radius, wheelY));
        edgeColours.Add(wellColour);
        outline.Add(new Vector2(axleZ + radius, bottom));
        edgeColours.Add(bodyColour);
    }
}
