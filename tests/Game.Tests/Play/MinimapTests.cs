namespace CityBus.Game.Tests.Play;

using System.Numerics;

/// <summary>The map's geometry: heading up round the bus, and lines cut at its round rim.</summary>
public class MinimapTests
{
    [Theory]
    // Heading north: ahead is up, east is right.
    [InlineData(0f, 1f, 0f, 10f, 0f, -10f)]
    [InlineData(0f, 1f, 10f, 0f, 10f, 0f)]
    // Heading east: north is on the left, east is up.
    [InlineData(1f, 0f, 0f, 10f, -10f, 0f)]
    [InlineData(1f, 0f, 10f, 0f, 0f, -10f)]
    // Heading south: north is down.
    [InlineData(0f, -1f, 0f, 10f, 0f, 10f)]
    public void The_map_turns_with_the_bus_so_the_way_ahead_is_up(float hx, float hz, float dx, float dz, float mapX, float mapY)
    {
        var bus = new Vector2(100f, -40f);
        var view = new Minimap.MapView(bus, new Vector2(hx, hz), scale: 1f);

        var at = view.ToMap(bus + new Vector2(dx, dz));

        Assert.Equal(mapX, at.X, 3);
        Assert.Equal(mapY, at.Y, 3);
    }

    public static TheoryData<string, Vector2, Vector2, bool, Vector2, Vector2> Clips() => new()
    {
        { "inside stays whole", new(-5, 0), new(5, 0), true, new(-5, 0), new(5, 0) },
        { "through the middle is cut at the rim", new(-20, 0), new(20, 0), true, new(-10, 0), new(10, 0) },
        { "from inside out is cut once", new(0, 0), new(0, 30), true, new(0, 0), new(0, 10) },
        { "passing outside is dropped", new(-20, 15), new(20, 15), false, default, default },
        { "pointing away outside is dropped", new(0, 12), new(0, 40), false, default, default },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Lines_are_cut_where_they_leave_the_round_map(string name, Vector2 a, Vector2 b, bool shown, Vector2 clippedA, Vector2 clippedB)
    {
        bool kept = Minimap.ClipToCircle(ref a, ref b, 10f);

        Assert.True(kept == shown, name);
        if (!shown)
            return;
        Assert.True(Vector2.Distance(clippedA, a) < 1e-3f && Vector2.Distance(clippedB, b) < 1e-3f, $"{name}: {a} to {b}");
    }
}
