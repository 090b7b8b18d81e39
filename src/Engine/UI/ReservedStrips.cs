namespace CityBus.Engine.UI;

/// <summary>The window edge a reserved strip runs along.</summary>
public enum ScreenEdge
{
    Top,
    Bottom,
}

/// <summary>
/// Strips along the top or bottom of the window that an overlay keeps for itself while it shows (a banner). Every
/// canvas drawn below that overlay lays out clear of them: what is anchored to the window's edges or between them
/// is placed in the part of the window the strips leave free, while what stretches over the window (a background,
/// a dialog's dim backdrop) still covers all of it. Heights are in reference pixels, like the layout.
/// </summary>
public sealed class ReservedStrips
{
    readonly List<(object Owner, ScreenEdge Edge, float Height, int SortOrder)> strips = new();

    /// <summary>
    /// Keeps a strip of this height along the edge for <paramref name="owner"/>, replacing any it kept before, for the
    /// canvases drawn below <paramref name="sortOrder"/> (the owner's own layer).
    /// </summary>
    public void Reserve(object owner, ScreenEdge edge, float height, int sortOrder)
    {
        Release(owner);
        if (float.IsFinite(height) && height > 0f)
            strips.Add((owner, edge, height, sortOrder));
    }

    public void Release(object owner)
    {
        // A loop, not a predicate: the banners renew their strips every frame, and a capturing lambda would be garbage.
        for (int i = strips.Count - 1; i >= 0; i--)
            if (ReferenceEquals(strips[i].Owner, owner))
                strips.RemoveAt(i);
    }

    public int Count => strips.Count;

    /// <summary>The strips a canvas of this sort order keeps clear of, in reference pixels: the deepest at each edge.</summary>
    public (float Top, float Bottom) InsetsFor(int canvasSortOrder)
    {
        float top = 0f, bottom = 0f;
        foreach (var s in strips)
        {
            if (canvasSortOrder >= s.SortOrder)
                continue;
            if (s.Edge == ScreenEdge.Top)
                top = MathF.Max(top, s.Height);
            else
                bottom = MathF.Max(bottom, s.Height);
        }
        return (top, bottom);
    }
}
