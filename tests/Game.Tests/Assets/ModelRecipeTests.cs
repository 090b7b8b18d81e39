/*
 * Builds models with the game's recipes and checks them by measuring: bounds, part pivots,
 * markers, vertex colours and triangle counts. Theories take their cases from the catalogue's mesh
 * names or from the BusStyle values, while the facts pin down single recipes. A part's mesh is
 * stored relative to its pivot, so a test that compares a part with the whole model goes through
 * MeshCheck.PlacedBounds or PivotInModel first. In buses and figures +x is the left side, +y is up
 * and, for buses, +z is the front.
 */
namespace CityBus.Game.Tests.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Tests.Assets;
using CityBus.Game.Assets;

public class ModelRecipeTests
{
    /// <summary>
    /// The names are read from the catalogue itself, so a newly catalogued mesh gets a case of its
    /// own with no edit here.
    /// </summary>
    public static TheoryData<string> MeshNames => [.. GameAssets.Catalogue().MeshNames];

    public static TheoryData<BusStyle> Styles => [.. Enum.GetValues<BusStyle>()];

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_catalogued_mesh_is_well_formed(string name)
    {
        MeshCheck.WellFormed(GameAssets.Catalogue().GetMesh(name));
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_bus_has_city_bus_proportions_and_stands_on_its_wheels(BusStyle style)
    {
        var bus = BusRecipe.Bus(style);
        var size = bus.Bounds.Size;

        Assert.InRange(size.X, 2.4f, 3.2f); // body about 2.5 m, mirrors stick out a little
        Assert.InRange(size.Y, 2.9f, 4.5f);
        Assert.InRange(size.Z, 10.5f, 18.5f);
        Assert.InRange(bus.Bounds.Center.Z, -0.5f, 0.5f); // origin under the middle
        // The last argument is a number of decimal places: both values are rounded to two, so the
        // lowest point may lie about 0.005 off the ground.
        Assert.Equal(0f, bus.Bounds.Min.Y, 2); // on the ground

        // Only the wheels shared by the styles are listed. The middle wheel wheel_ml is missing
        // from the first style, so asking for it here would break that case.
        foreach (string wheel in (string[])["wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr"])
        {
            var part = bus.GetPart(wheel);
            var placed = MeshCheck.PlacedBounds(bus, part);
            Assert.Equal(0f, placed.Min.Y, 2);
            Assert.Equal(part.Pivot.Y, placed.Center.Y, 2); // it spins about its centre
        }
        Assert.True(bus.GetPart("wheel_fl").Pivot.Z > 0 && bus.GetPart("wheel_rl").Pivot.Z < 0, "front wheels are at +z");
        Assert.True(bus.GetPart("wheel_fl").Pivot.X > 0 && bus.GetPart("wheel_fr").Pivot.X < 0, "the right side is −x");
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_bus_boards_on_its_right_side_and_brakes_at_the_back(BusStyle style)
    {
        var bus = BusRecipe.Bus(style);
        float halfLength = bus.Bounds.Size.Z / 2;

        // The loop below takes whatever door markers it finds and would pass with none, so this
        // line makes sure there is at least one.
        Assert.Contains("door_front", bus.Markers.Keys);
        foreach (var (name, at) in bus.Markers.Where(m => m.Key.StartsWith("door_", StringComparison.Ordinal)))
        {
            // The right side is −x and half of a 2.5 m body is 1.25, so a marker beyond −1.25
            // stands on the pavement side of the flank. The leaf is measured by Max.X, its
            // innermost edge, and may reach 5 cm further in.
            Assert.True(at.X < -1.25f, $"{name} is not outside the right side");
            Assert.Equal(0f, at.Y);
            string leaf = name + "_fore";
            Assert.True(bus.TryGetPart(leaf, out var part), $"{name} has no door leaf");
            Assert.True(MeshCheck.PlacedBounds(bus, part).Max.X < -1.2f, $"{leaf} is not on the right side");
        }
        var brake = MeshCheck.PlacedBounds(bus, bus.GetPart("brake_lights"));
        // Max.Z is the foremost edge of the lights, so the whole part must lie within half a metre
        // of the tail. A 12 m bus has a halfLength of 6, and its lights must end behind −5.5.
        Assert.True(brake.Max.Z < -halfLength + 0.5f, "the brake lights are not at the back");
        Assert.True(bus.Markers["brake_light"].Z < 0 && bus.Markers["headlight_left"].Z > 0);
    }

    [Fact]
    public void The_six_buses_are_told_apart_by_livery_and_shape()
    {
        // Enum.GetValues sorts by underlying value, so the indexes used below (0, 4 and 5) depend
        // on the numeric order of BusStyle. Renumbering the enum changes which bus is checked for
        // middle wheels.
        var buses = Enum.GetValues<BusStyle>().Select(BusRecipe.Bus).ToList();
        var liveries = buses.Select(b => MeshCheck.FlankColour(b.GetPart("body").Mesh, 0.5f, 1.1f)).ToList();

        Assert.Equal(6, liveries.Distinct().Count());
        Assert.Equal(6, buses.Select(b => b.Name).Distinct().Count());
        var tallest = buses.MaxBy(b => b.Bounds.Size.Y)!;
        var longest = buses.MaxBy(b => b.Bounds.Size.Z)!;
        Assert.Equal("bus4", tallest.Name);
        Assert.True(tallest.Bounds.Size.Y > 4, "the double-decker has two decks");
        Assert.Equal("bus6", longest.Name);
        Assert.True(longest.Bounds.Size.Z > 16, "the articulated bus is long");
        Assert.True(buses[5].TryGetPart("wheel_ml", out _) && buses[4].TryGetPart("wheel_ml", out _), "three-axle buses have middle wheels");
        Assert.False(buses[0].TryGetPart("wheel_ml", out _));
    }

    [Fact]
    public void The_articulated_bus_splits_at_its_bellows_into_parts_that_turn_about_the_joint()
    {
        var bus = BusRecipe.Bus(BusStyle.Articulated);
        var rear = bus.GetPart(BusRecipe.RearSectionPart);
        float joint = rear.Pivot.Z;
        var body = MeshCheck.PlacedBounds(bus, bus.GetPart("body"));

        Assert.Equal(new Vector3(0, 0, joint), rear.Pivot);
        Assert.InRange(joint, -4f, 0f);
        // These bounds are relative to the rear section's pivot, which is the joint. A maximum
        // below −0.4 therefore keeps the first 0.4 m behind the joint free for the bellows.
        Assert.True(rear.Mesh.Bounds.Max.Z < -0.4f, "the rear section reaches into the bellows");
        Assert.Equal(bus.Bounds.Min.Z, MeshCheck.PlacedBounds(bus, rear).Min.Z, 2); // the tail is the rear section's
        // The body must reach more than 8 m ahead of the joint but less than 1 m behind it. With
        // the joint at −2, that means past +6 in front and no further back than −3.
        Assert.True(body.Max.Z > joint + 8f && body.Min.Z > joint - 1f, "the body is the front section, and the turntable under the joint");
        foreach (string behind in (string[])["wheel_rl", "wheel_rr", "door_rear_fore", "door_rear_aft"])
            Assert.True(bus.PivotInModel(bus.GetPart(behind)).Z < joint - 1f, $"{behind} is not on the rear section");
        foreach (string ahead in (string[])["wheel_ml", "wheel_fl", "door_middle_aft"])
            Assert.True(bus.PivotInModel(bus.GetPart(ahead)).Z > joint + 1f, $"{ahead} is not on the front section");

        var slices = bus.Parts.Where(p => p.Name.StartsWith(BusRecipe.BellowsPartPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(BusRecipe.ArticulatedBellowsSlices, slices.Count);
        // With one common pivot the slices' mesh centres share the same origin, the joint, so they
        // can be compared with each other directly below.
        Assert.All(slices, s => Assert.Equal(rear.Pivot, s.Pivot));
        var middles = slices.Select(s => s.Mesh.Bounds.Center.Z).ToList();
        Assert.Equal(middles.OrderDescending(), middles); // front first
        // The centres are already known to descend, so testing the first and the last bounds them
        // all: each lies within half a metre of the joint.
        Assert.True(middles[0] < 0.5f && middles[^1] > -0.5f, "the bellows fills the gap between the sections");
    }

    [Fact]
    public void A_passenger_has_limbs_that_hang_from_their_joints()
    {
        var figure = PassengerFigureRecipe.PassengerFigure(FigureLook.FromSeed(3));

        Assert.InRange(figure.Bounds.Size.Y, 1.6f, 1.9f);
        Assert.Equal(0f, figure.Bounds.Min.Y, 1);
        foreach (string limb in (string[])["arm_left", "arm_right", "leg_left", "leg_right"])
        {
            var mesh = figure.GetPart(limb).Mesh;
            // The limb's mesh has its joint at y = 0. It may rise 5 cm above that, as a rounded
            // shoulder would, but has to reach more than half a metre below.
            Assert.True(mesh.Bounds.Max.Y <= 0.05f && mesh.Bounds.Min.Y < -0.5f, $"{limb} does not hang below its pivot");
        }
        Assert.True(figure.GetPart("arm_left").Pivot.X > 0 && figure.GetPart("leg_right").Pivot.X < 0, "the figure's left is +x");
        Assert.True(figure.GetPart("head").Pivot.Y > figure.GetPart("arm_left").Pivot.Y);
        Assert.Equal(0f, MeshCheck.PlacedBounds(figure, figure.GetPart("leg_left")).Min.Y, 1);
    }

    [Fact]
    public void The_helicopter_flies_nose_first_along_x_with_a_rotor_on_top()
    {
        var helicopter = VehicleRecipes.Helicopter(Palette.Warning);
        var body = helicopter.GetPart("body").Mesh.Bounds;
        var rotor = MeshCheck.PlacedBounds(helicopter, helicopter.GetPart("rotor"));

        // The limits are lopsided on purpose of direction: more than 5 m towards −x but under 3 m
        // towards +x can only hold if the long tail points to −x and the nose to +x.
        Assert.True(body.Min.X < -5 && body.Max.X < 3, "the tail boom should reach back along −x");
        Assert.True(rotor.Min.Y >= body.Max.Y - 0.3f, "the rotor sits on top");
        Assert.True(rotor.Size.X > 9, "the blades span the craft");
        Assert.True(helicopter.PivotInModel(helicopter.GetPart("tail_rotor")).X < -5);
    }

    [Fact]
    public void A_football_has_twelve_black_pentagons_and_twenty_white_hexagons()
    {
        var ball = PropRecipes.Football(0.5f).GetPart("body").Mesh;
        var colours = ball.Colours.ToArray();
        int dark = 0, light = 0;
        for (int t = 0; t < ball.Indices.Length; t += 3)
        {
            // A triangle is judged by the colour of its first vertex alone, which is enough as
            // long as each face has a single colour.
            if (colours[ball.Indices[t]].R < 100)
                dark++;
            else
                light++;
        }

        // A face cut into a fan around its centre gives one triangle per side: 12 pentagons make
        // 60 dark ones and 20 hexagons make 120 light ones.
        Assert.Equal(12 * 5, dark);
        Assert.Equal(20 * 6, light);
        Assert.All(ball.Positions.ToArray(), p => Assert.InRange(p.Length(), 0.45f, 0.5001f));
    }

    [Fact]
    public void A_building_fills_its_footprint_to_its_height_and_its_seed_decides_the_details()
    {
        var building = CityRecipes.Building(20, 15, 40, new Rgba(136, 153, 170), 3);
        var bounds = building.Bounds;

        Assert.InRange(bounds.Size.X, 20f, 22.6f); // awnings may reach out over the pavement
        Assert.InRange(bounds.Size.Z, 15f, 17.6f);
        Assert.InRange(bounds.Max.Y, 40f, 44f); // parapet and roof plant
        Assert.Equal(0f, bounds.Min.Y);
        var again = CityRecipes.Building(20, 15, 40, new Rgba(136, 153, 170), 3).GetPart("body").Mesh;
        var other = CityRecipes.Building(20, 15, 40, new Rgba(136, 153, 170), 4).GetPart("body").Mesh;
        // Positions are compared exactly, with no tolerance, so the recipe may depend on nothing
        // but its arguments. Seed 4 then has to move at least one vertex or change their number.
        Assert.True(building.GetPart("body").Mesh.Positions.SequenceEqual(again.Positions));
        Assert.False(building.GetPart("body").Mesh.Positions.SequenceEqual(other.Positions));
    }

    [Fact]
    public void A_road_has_lane_markings_between_its_kerbs()
    {
        var road = CityRecipes.Road(30, 2, 3).GetPart("body").Mesh;
        var colours = road.Colours.ToArray();

        Assert.Contains(Palette.LaneWhite, colours);
        Assert.Contains(Palette.LaneYellow, colours); // the dashed centre line
        Assert.Contains(Palette.Kerb, colours);
        // For two lanes and a pavement of 3 this comes to 7 + 1 + 6.6 = 14.6, where the last term
        // counts both sides of the road.
        Assert.Equal(2 * 3.5f + 1 + 2 * (0.3f + 3), road.Bounds.Size.X, 3);
        Assert.Equal(30f, road.Bounds.Size.Z, 3);
        Assert.Equal(CityRecipes.KerbHeight, road.Bounds.Max.Y, 2);
    }

    [Fact]
    public void Zone_outlines_glow_see_through_on_the_ground()
    {
        var zone = PropRecipes.ZoneOutline(6, 14, Palette.ZoneGreen).GetPart("body").Mesh;

        Assert.True(zone.HasTranslucency);
        // The height is copied from the mesh itself, so only the 6 by 14 footprint is really
        // tested.
        Assert.Equal(new Vector3(6, zone.Bounds.Size.Y, 14), zone.Bounds.Size);
        Assert.Equal(0.03f, zone.Bounds.Min.Y, 3);
        // An opaque mesh has to report false, otherwise a flag that was stuck at true would pass
        // the check above.
        Assert.False(BusRecipe.Bus(BusStyle.City).GetPart("body").Mesh.HasTranslucency);
    }

    [Fact]
    public void A_city_block_is_one_mesh_of_many_buildings()
    {
        var block = CityRecipes.CityBlock(60, 60, 2);

        // The vertex limit applies to each part's mesh, not to the block's total, which the next
        // line requires to exceed 5000.
        Assert.All(block.Parts, p => Assert.True(p.Mesh.VertexCount <= MeshData.MaxVertices));
        Assert.True(block.VertexCount > 5000);
        Assert.InRange(block.Bounds.Size.X, 60f, 64f);
        Assert.True(block.Bounds.Max.Y > 10);
    }
}
