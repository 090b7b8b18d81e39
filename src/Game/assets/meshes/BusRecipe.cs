/*
 * Builds the garage's buses in code: Bus picks the recipe for a style, the recipe places boxes,
 * panels and profiles through a BusAssembler, and Finish turns the result into a ModelData.
 * Positions are in bus space: z runs along the bus with its middle at 0 and the front at
 * +HalfLength, y is the height above the ground, and the doors are on the −HalfWidth side. The
 * assembler holds what the pieces share: the sorted axles, the doors, the headlights and the mesh
 * that is being drawn on. Recipes add their doors before side windows, stripes and sweeps, which
 * read the door list as they run, and call Finish last. Flat decals are stacked by small offsets
 * from the surface, the larger offset covering the smaller.
 */
namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets.Meshes;

/// <summary>The six buses of the garage, in garage order (bus 1 is <see cref="City"/>).</summary>
public enum BusStyle
{
    /// <summary>A classic single-decker city bus with two doors.</summary>
    City = 1,

    /// <summary>A yellow bus with a bonnet nose and black rub rails.</summary>
    School = 2,

    /// <summary>A modern low-floor bus with three doors, a big windscreen and a roof pod.</summary>
    LowFloor = 3,

    /// <summary>A red double-decker with a cream band between the decks.</summary>
    DoubleDecker = 4,

    /// <summary>A high-floor touring coach with a raked windscreen, tinted glass and luggage bays.</summary>
    Coach = 5,

    /// <summary>A long articulated bus: two sections joined by a bellows, three axles.</summary>
    Articulated = 6,
}

/// <summary>
/// Builds the buses. A bus model has the parts "body" (everything that does not move), the wheels
/// "wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr" (front ones steer) and, on three-axle buses, "wheel_ml" and
/// "wheel_mr" (they only roll); the door leaves "door_NAME_fore" and "door_NAME_aft" (pivot on the leaf's outer
/// edge, so a leaf swings out about y); and "brake_lights", the bright rear lamps to show while braking.
/// Each wheel's pivot is its axle centre and its mesh turns about x.
/// Markers: "door_front" (and "door_middle", "door_rear" where there are such doors) on the ground beside each
/// door where a passenger stands; "brake_light", "headlight_left", "headlight_right", "exhaust", "beacon_blue",
/// "beacon_red" and "roof". The bus's right side, where the doors are, is −x.
/// The articulated bus's "body" is its front section only; behind the bellows are "rear_section" and the slices
/// "bellows_0" to "bellows_6", all pivoting at the joint, so a script can bend it (its rear wheels, rear door
/// leaves and brake lamps ride on the rear section).
/// </summary>
public static class BusRecipe
{
    /// <summary>The articulated bus's part behind the bellows; its pivot is the joint, on the ground under the turntable.</summary>
    public const string RearSectionPart = "rear_section";

    /// <summary>The articulated bus's bellows slices, "bellows_0" (front) to "bellows_N" (rear), each pivoting at the joint.</summary>
    public const string BellowsPartPrefix = "bellows_";

    /// <summary>How many slices the articulated bus's bellows is cut into.</summary>
    public const int ArticulatedBellowsSlices = 7;

    /// <summary>
    /// The joint's z, between the middle axle at 0.1 and the rear axle at -6.5. Articulated leaves
    /// 0.45 open on either side of it for the bellows, so moving it means checking that the wheel
    /// arches and doors still fit wholly inside one section.
    /// </summary>
    private const float ArticulatedJoint = -1.9f;

    /// <summary>
    /// Each call runs the recipe again and gives a new model; nothing is cached here. A value
    /// outside the enum throws, so a number from elsewhere should go through TryGetStyle first.
    /// </summary>
    public static ModelData Bus(BusStyle style) => style switch
    {
        BusStyle.City => City(),
        BusStyle.School => School(),
        BusStyle.LowFloor => LowFloor(),
        BusStyle.DoubleDecker => DoubleDecker(),
        BusStyle.Coach => Coach(),
        BusStyle.Articulated => Articulated(),
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, "no such bus"),
    };

    /// <summary>The bus of garage slot <paramref name="number"/> (1 to 6).</summary>
    public static bool TryGetStyle(int number, out BusStyle style)
    {
        // The cast works because the enum's values are the slot numbers, so renumbering the enum
        // would move buses between slots. A cast never fails: for 0 or 7 the style still holds
        // that number, and only the false result tells the caller not to use it.
        style = (BusStyle)number;
        return Enum.IsDefined(style);
    }

    /// <summary>
    /// The plainest recipe and the pattern for the others: axles and doors, then the shell from the
    /// bottom up, then the sides, the front and the rear.
    /// </summary>
    private static ModelData City()
    {
        var livery = new Rgba(28, 104, 196);
        // The axles are z positions of the wheel centres. Half the length is 5.8, so the front
        // axle at 3.2 leaves 2.6 of overhang, and the front door (3.95 to 5.15) fits in it ahead
        // of the arch, which ends at 3.2 + 0.56 = 3.76.
        var bus = new BusAssembler("bus1", length: 11.6f, height: 3.1f, wheelRadius: 0.48f, [3.2f, -2.7f]);
        bus.Doors.Add(new Door("front", 4.55f, 1.2f));
        bus.Doors.Add(new Door("middle", 0.05f, 1.3f));
        // The belt is the height where the lower body ends and the window band begins, and
        // windowTop is where the band meets the roof. Neighbouring pieces are given the same value
        // so that no slit opens between them.
        float belt = 1.25f, windowTop = 2.7f;
        bus.LowerBody(-bus.HalfLength, bus.HalfLength, belt, livery);
        bus.WindowBand(-bus.HalfLength, bus.HalfLength, belt, windowTop, 0, Palette.Trim);
        bus.Roof(-bus.HalfLength, bus.HalfLength, windowTop, bus.Height, 0.16f, new Rgba(242, 242, 238));
        // The glass is set in a little from the band's edges, so the band's dark colour frames it.
        // The span is 11.05, and 11.05 / 1.45 rounds to 8 panes of about 1.28 each.
        bus.SideWindows(-bus.HalfLength + 0.3f, bus.HalfLength - 0.25f, belt + 0.06f, windowTop - 0.08f, 1.45f, 0.12f, 0);
        bus.SideStripe(belt - 0.13f, belt - 0.04f, new Rgba(255, 200, 40));
        bus.SideStripe(bus.BodyBottom, bus.BodyBottom + 0.14f, Palette.Trim);
        bus.ArchTrims(Palette.Trim);

        float front = bus.HalfLength;
        bus.Windscreen(front, 1.02f, windowTop - 0.06f, 2.3f, splitPillar: true);
        bus.FrontPanel(front, 0, 2.84f, 1.9f, 0.24f, Palette.DestinationBoard);
        // The lettering has the larger offset, 0.025 against the board's default 0.015. At the
        // same depth the two faces would flicker through each other.
        bus.FrontPanel(front, 0, 2.84f, 1.6f, 0.12f, Palette.DestinationText, 0.025f);
        bus.FrontLights(front, 0.62f, 0.9f, new Vector2(0.34f, 0.16f));
        bus.FrontPanel(front, 0, 0.82f, 0.9f, 0.1f, Palette.Chrome);
        bus.Bumper(front, 0.32f, 0.58f, Palette.Bumper);
        bus.Mirrors(front, 2.45f, hanging: true);
        bus.Wipers(front, 1.08f);

        bus.RearWindow(1.6f, 2.6f, 1.9f);
        bus.EngineGrille(0.72f, 1.12f, 1.6f);
        bus.RearLights(0.86f, 1.05f, new Vector2(0.22f, 0.42f));
        bus.Bumper(-bus.HalfLength, 0.32f, 0.58f, Palette.Bumper);
        return bus.Finish(Palette.Rim);
    }

    /// <summary>
    /// The passenger box ends at noseStart, 1.45 behind the bus's front, and the bonnet fills the
    /// rest. Pieces of the box's face therefore take noseStart as their z, while the grille, lamps
    /// and bumper take front.
    /// </summary>
    private static ModelData School()
    {
        var yellow = new Rgba(255, 188, 0);
        var bus = new BusAssembler("bus2", length: 11f, height: 3f, wheelRadius: 0.5f, [4.4f, -2.6f], width: 2.5f);
        float noseStart = bus.HalfLength - 1.45f;
        // The door is placed from noseStart, so it moves with the passenger box if the bonnet's
        // length changes: 4.05 - 0.55 = 3.5.
        bus.Doors.Add(new Door("front", noseStart - 0.55f, 0.9f));
        float belt = 1.45f, windowTop = 2.45f;
        float front = bus.HalfLength;
        // The outline replaces the square front with the bonnet's profile: up the nose to 1.08,
        // over a rounded edge, along a gently rising lid, and up to the belt at noseStart. The
        // last point has to be at belt height, because the profile closes from there straight back
        // to the top of the rear.
        bus.LowerBody(-bus.HalfLength, front, belt, yellow,
            [new(front, 1.08f), new(front - 0.14f, 1.26f), new(noseStart + 0.25f, 1.36f), new(noseStart, belt)]);
        bus.WindowBand(-bus.HalfLength, noseStart, belt, windowTop, 0, yellow);
        bus.Roof(-bus.HalfLength, noseStart, windowTop, bus.Height, 0.2f, new Rgba(248, 246, 238));
        bus.SideWindows(-bus.HalfLength + 0.25f, noseStart - 0.12f, belt + 0.08f, windowTop - 0.14f, 0.82f, 0.14f, 0);
        bus.SideStripe(0.66f, 0.74f, Palette.Trim, -bus.HalfLength, front - 0.15f);
        // This rail stops near the windscreen because the bonnet slopes down ahead of it. At z =
        // 4.23, where the stripe ends after its 0.02 inset, the lid is about 1.385 high, just
        // enough to back the stripe's top at 1.38.
        bus.SideStripe(1.3f, 1.38f, Palette.Trim, -bus.HalfLength, noseStart + 0.2f);
        bus.SideStripe(windowTop - 0.06f, windowTop, Palette.Trim, -bus.HalfLength, noseStart);
        bus.SideStripe(bus.BodyBottom, bus.BodyBottom + 0.1f, Palette.Trim, -bus.HalfLength, front);
        bus.ArchTrims(Palette.Trim);

        // The passenger box's front above the bonnet.
        bus.Windscreen(noseStart, belt + 0.05f, windowTop - 0.05f, 2.2f, splitPillar: true);
        bus.FrontPanel(noseStart, 0, 2.7f, 1.5f, 0.3f, Palette.Trim, 0.025f);
        // Yellow over a slightly larger black panel leaves a black frame, 0.06 wide at the sides
        // and 0.05 at the top and bottom.
        bus.FrontPanel(noseStart, 0, 2.7f, 1.38f, 0.2f, yellow, 0.03f);
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            bus.FrontPanel(noseStart, x * 0.98f, 2.72f, 0.16f, 0.16f, Palette.Warning, 0.03f);
            bus.FrontPanel(noseStart, x * 0.78f, 2.72f, 0.14f, 0.14f, Palette.Indicator, 0.03f);
        }
        // The bonnet: black grille in a chrome frame, round lamps either side, a heavy black bumper.
        bus.FrontPanel(front, 0, 0.86f, 1.02f, 0.5f, Palette.Chrome);
        bus.FrontPanel(front, 0, 0.86f, 0.9f, 0.4f, Palette.Trim, 0.025f);
        // Bars from 0.7 to 1.02 in steps of 0.08. They lie at 0.03, in front of the black panel at
        // 0.025, which itself covers the chrome at 0.015.
        for (int i = 0; i < 5; i++)
            bus.FrontPanel(front, 0, 0.7f + i * 0.08f, 0.84f, 0.025f, new Rgba(70, 70, 74), 0.03f);
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The quarter turn about x lays the cylinder's axis along z, so the round lamp faces
            // forward. The headlight cylinder that follows is narrower and ends 0.01 further out,
            // which leaves the chrome showing as a ring.
            bus.Body.AddCylinder(new Vector3(x * 0.82f, 0.88f, front + 0.02f), 0.13f, 0.06f, 10, Palette.Chrome, true,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            bus.Body.AddCylinder(new Vector3(x * 0.82f, 0.88f, front + 0.04f), 0.1f, 0.04f, 10, Palette.Headlight, true,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            bus.FrontPanel(front, x * 1.08f, 0.88f, 0.14f, 0.12f, Palette.Indicator);
        }
        // The lamps here are not drawn by FrontLights, which would have recorded them, so their
        // positions are added by hand. Without them Finish would fall back to its default
        // headlight markers.
        bus.Headlights.Add(new Vector3(0.82f, 0.88f, front + 0.06f));
        bus.Headlights.Add(new Vector3(-0.82f, 0.88f, front + 0.06f));
        bus.Bumper(front, 0.34f, 0.6f, Palette.Trim, depth: 0.18f);
        bus.Mirrors(noseStart + 0.2f, 2.1f, hanging: false);
        bus.Wipers(noseStart, belt + 0.1f);

        // A folded stop sign on the driver's side.
        var octagon = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The half step turns the octagon so that flat edges, not corners, are at the top and
            // sides: the first point is at 22.5 degrees.
            float a = MathF.Tau * (i + 0.5f) / 8;
            // The sign lies just outside the +x side, opposite the doors. With the minus before
            // the cosine the points run counter-clockwise seen from outside; a plus would reverse
            // their order.
            octagon[i] = new Vector3(bus.HalfWidth + 0.03f, 1.95f + MathF.Sin(a) * 0.22f, noseStart - 0.45f - MathF.Cos(a) * 0.22f);
        }
        bus.Body.AddPolygon(octagon, Palette.Warning);
        bus.Body.AddBox(new Vector3(bus.HalfWidth + 0.015f, 1.95f, noseStart - 0.2f), new Vector3(0.03f, 0.05f, 0.12f), Palette.Trim);

        bus.RearWindow(1.6f, 2.35f, 1.7f);
        // Three layers make the door: the black panel, a yellow one 0.04 smaller on each edge so
        // that a thin outline remains, and the glass on top. The offsets must keep rising in this
        // order.
        bus.RearPanel(0, 1.35f, 0.9f, 1.9f, Palette.Trim, 0.012f); // the emergency door's outline
        bus.RearPanel(0, 1.35f, 0.82f, 1.82f, yellow, 0.018f);
        bus.RearPanel(0, 1.95f, 0.72f, 0.6f, Palette.GlassBottom, 0.024f);
        bus.RearLights(1.0f, 0.98f, new Vector2(0.24f, 0.24f));
        bus.Bumper(-bus.HalfLength, 0.34f, 0.6f, Palette.Trim, depth: 0.16f);
        // The markers go to two of the lamps above the windscreen. Finish's default places them
        // 0.6 behind the bus's front, at z = 4.9, which on this bus is over the bonnet and ahead
        // of the passenger box that ends at 4.05.
        bus.Beacons = (new Vector3(-0.78f, 2.72f, noseStart + 0.05f), new Vector3(0.98f, 2.72f, noseStart + 0.05f));
        return bus.Finish(new Rgba(54, 54, 60));
    }

    /// <summary>
    /// Three doors on one side mean that many side panes and stripes are cut on the right; the left
    /// side keeps them whole apart from the arches.
    /// </summary>
    private static ModelData LowFloor()
    {
        var green = new Rgba(40, 170, 95);
        var bus = new BusAssembler("bus3", length: 12f, height: 3f, wheelRadius: 0.48f, [3.35f, -2.8f]);
        bus.Doors.Add(new Door("front", 4.85f, 1.25f));
        bus.Doors.Add(new Door("middle", 1.1f, 1.3f));
        bus.Doors.Add(new Door("rear", -1.5f, 1.2f));
        float belt = 1.16f, windowTop = 2.66f;
        float front = bus.HalfLength;
        bus.LowerBody(-bus.HalfLength, front, belt, green);
        bus.WindowBand(-bus.HalfLength, front, belt, windowTop, 0, Palette.Trim);
        bus.Roof(-bus.HalfLength, front, windowTop, bus.Height, 0.2f, new Rgba(236, 240, 238));
        bus.SideWindows(-bus.HalfLength + 0.35f, front - 0.02f, belt + 0.04f, windowTop - 0.04f, 1.7f, 0.08f, 0);
        // At 0.44 this stripe is low enough to meet the wheels, so SideStripe breaks it at the
        // arches as well as at the doors.
        bus.SideStripe(0.44f, 0.62f, new Rgba(240, 244, 242));
        bus.SideStripe(bus.BodyBottom, bus.BodyBottom + 0.1f, Palette.Trim);
        bus.ArchTrims(Palette.Trim);

        bus.Windscreen(front, 0.96f, windowTop - 0.02f, 2.42f, splitPillar: false);
        bus.FrontPanel(front, 0, 2.8f, 2.0f, 0.22f, Palette.DestinationBoard);
        bus.FrontPanel(front, 0, 2.8f, 1.7f, 0.1f, Palette.DestinationText, 0.025f);
        bus.FrontPanel(front, 0, 0.62f, 2.4f, 0.5f, Palette.Trim);
        bus.FrontLights(front, 0.72f, 0.88f, new Vector2(0.5f, 0.1f));
        bus.FrontPanel(front, 0, 0.52f, 1.1f, 0.06f, Palette.Chrome, 0.025f);
        bus.Bumper(front, 0.32f, 0.44f, Palette.Trim);
        bus.Mirrors(front, 2.5f, hanging: true);
        bus.Wipers(front, 1.02f);

        // Air-conditioning pod and the engine-cooling pod on the roof.
        bus.Body.AddBevelledBox(new Vector3(0, bus.Height + 0.12f, 0.4f), new Vector3(1.8f, 0.3f, 3.6f), 0.1f, new Rgba(200, 204, 208));
        // Three grilles at z = -0.6, 0.4 and 1.4, spread evenly about the pod's centre. The pod's
        // top is at Height + 0.27 and the grilles reach Height + 0.285, so only a thin edge stands
        // out.
        for (int i = 0; i < 3; i++)
            bus.Body.AddBox(new Vector3(0, bus.Height + 0.275f, -0.6f + i * 1f), new Vector3(1.2f, 0.02f, 0.5f), new Rgba(120, 124, 130));
        bus.Body.AddBevelledBox(new Vector3(0, bus.Height + 0.14f, -bus.HalfLength + 1.1f), new Vector3(2.1f, 0.34f, 1.8f), 0.12f, new Rgba(210, 214, 216));

        bus.RearWindow(1.55f, 2.55f, 2.0f);
        bus.EngineGrille(0.66f, 1.06f, 1.8f);
        bus.RearLights(0.95f, 1.05f, new Vector2(0.18f, 0.6f));
        bus.Bumper(-bus.HalfLength, 0.32f, 0.5f, Palette.Trim);
        return bus.Finish(new Rgba(226, 230, 234));
    }

    private static ModelData DoubleDecker()
    {
        var red = new Rgba(204, 30, 38);
        var cream = new Rgba(244, 230, 190);
        var bus = new BusAssembler("bus4", length: 11.2f, height: 4.35f, wheelRadius: 0.5f, [3.1f, -2.7f]);
        bus.Doors.Add(new Door("front", 4.55f, 1.1f));
        bus.Doors.Add(new Door("middle", 0.15f, 1.2f));
        // Doors have to end below the top of the lower deck's band at 2.12. The default door top
        // of 2.55 would run up into the cream band between the decks.
        bus.DoorTop = 2.08f;
        float belt = 1.22f, lowerTop = 2.12f, upperBelt = 2.56f, upperTop = 3.78f;
        float front = bus.HalfLength;
        bus.LowerBody(-bus.HalfLength, front, belt, red);
        // Three bands are stacked on the lower body: the lower deck's windows, the strip between
        // the decks, and the upper deck's windows. Each starts at the height where the one below
        // ends.
        bus.WindowBand(-bus.HalfLength, front, belt, lowerTop, 0, red);
        bus.WindowBand(-bus.HalfLength, front, lowerTop, upperBelt, 0, red);
        bus.WindowBand(-bus.HalfLength, front, upperBelt, upperTop, 0, red);
        bus.Roof(-bus.HalfLength, front, upperTop, bus.Height, 0.28f, red);
        bus.SideWindows(-bus.HalfLength + 0.3f, front - 0.3f, belt + 0.06f, lowerTop - 0.06f, 1.25f, 0.14f, 0);
        // The doors reach only to 2.08, so nothing needs to be cut from the glass up here, and
        // skipDoors: false keeps the row whole on the right side too.
        bus.SideWindows(-bus.HalfLength + 0.3f, front - 0.2f, upperBelt + 0.08f, upperTop - 0.06f, 1.25f, 0.14f, 0, skipDoors: false);
        bus.SideStripe(lowerTop + 0.1f, upperBelt - 0.1f, cream, skipDoors: false);
        bus.SideStripe(bus.BodyBottom, bus.BodyBottom + 0.12f, Palette.Trim);
        bus.ArchTrims(Palette.Trim);

        bus.Windscreen(front, 1.02f, lowerTop - 0.04f, 2.3f, splitPillar: true);
        // The height, 2.56 - 2.12 - 0.2 = 0.24, is the same as that of the cream side stripe (2.22
        // to 2.46), so the band runs on around the corner. Change the two together, and the rear
        // panel with them.
        bus.FrontPanel(front, 0, (lowerTop + upperBelt) * 0.5f, 2.56f, upperBelt - lowerTop - 0.2f, cream);
        bus.FrontPanel(front, 0, (lowerTop + upperBelt) * 0.5f, 1.7f, 0.26f, Palette.DestinationBoard, 0.025f);
        bus.FrontPanel(front, 0, (lowerTop + upperBelt) * 0.5f, 1.4f, 0.12f, Palette.DestinationText, 0.03f);
        // Two panes centred at 0.6 on either side and 1.08 wide, so each runs from 0.06 to 1.14
        // and a red pillar 0.12 wide remains between them.
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            bus.FrontPanel(front, x * 0.6f, (upperBelt + upperTop) * 0.5f, 1.08f, upperTop - upperBelt - 0.14f, Palette.GlassTop, 0.015f,
                Palette.GlassBottom);
        bus.FrontLights(front, 0.64f, 0.92f, new Vector2(0.3f, 0.18f));
        bus.FrontPanel(front, 0, 0.72f, 1.0f, 0.22f, Palette.Trim);
        bus.Bumper(front, 0.32f, 0.56f, Palette.Trim);
        bus.Mirrors(front, 2.0f, hanging: false);
        bus.Wipers(front, 1.08f);

        bus.RearWindow(upperBelt + 0.15f, upperTop - 0.1f, 2.0f);
        bus.RearPanel(0, (lowerTop + upperBelt) * 0.5f, 2.56f, upperBelt - lowerTop - 0.2f, cream);
        bus.EngineGrille(0.7f, 1.4f, 1.8f);
        bus.RearLights(0.9f, 1.05f, new Vector2(0.24f, 0.5f));
        bus.Bumper(-bus.HalfLength, 0.32f, 0.56f, Palette.Trim);
        return bus.Finish(Palette.Rim);
    }

    /// <summary>
    /// The front leans back in one straight line from rakeStart to windowTop. The lower body, the
    /// window band, the side glass and the windscreen each work from that line, so a change to the
    /// rake has to go through the shared values here.
    /// </summary>
    private static ModelData Coach()
    {
        var white = new Rgba(244, 244, 246);
        var purple = new Rgba(92, 60, 184);
        var cyan = new Rgba(0, 176, 222);
        // Two axles close together at the rear. After sorting, -4.2 is the rear pair and -2.9
        // becomes the middle pair, which gets the "wheel_ml" and "wheel_mr" parts.
        var bus = new BusAssembler("bus5", length: 12.4f, height: 3.7f, wheelRadius: 0.5f, [3.5f, -2.9f, -4.2f], bodyBottom: 0.38f);
        bus.Doors.Add(new Door("front", 5.1f, 0.95f));
        bus.DoorTop = 3.1f;
        float belt = 1.72f, windowTop = 3.22f, rakeStart = 1.25f;
        float front = bus.HalfLength;
        float totalRake = 0.55f;
        // How far the slope has come back at belt height: 0.55 * 0.47 / 1.97, about 0.13. The
        // lower body ends there, and the window band takes over the remaining 0.42 or so, so the
        // two edges meet in a straight line.
        float rakeAtBelt = totalRake * (belt - rakeStart) / (windowTop - rakeStart);
        bus.LowerBody(-bus.HalfLength, front, belt, white, [new(front, rakeStart), new(front - rakeAtBelt, belt)]);
        bus.WindowBand(-bus.HalfLength, front - rakeAtBelt, belt, windowTop, totalRake - rakeAtBelt, Palette.Trim);
        bus.Roof(-bus.HalfLength, front - totalRake, windowTop, bus.Height, 0.24f, white);
        bus.SideWindows(-bus.HalfLength + 0.4f, front - rakeAtBelt - 0.05f, belt + 0.04f, windowTop - 0.04f, 1.9f, 0.06f,
            totalRake - rakeAtBelt, tinted: true);
        // The swoosh: two stripes that sweep up towards the back.
        bus.SideSweep(-bus.HalfLength, front - 1.6f, 0.95f, 1.2f, 1.3f, 1.62f, purple);
        bus.SideSweep(-bus.HalfLength, front - 2.4f, 0.72f, 0.86f, 0.95f, 1.12f, cyan);
        bus.SideStripe(bus.BodyBottom, bus.BodyBottom + 0.12f, new Rgba(150, 152, 158));
        // The bays fill the space between the arch trims exactly: a trim reaches 0.65 from its
        // axle, giving -2.9 + 0.65 = -2.25 and 3.5 - 0.65 = 2.85.
        bus.LuggageBays(-2.25f, 2.85f, 0.55f, 1.35f, 3);
        bus.ArchTrims(new Rgba(150, 152, 158));

        // The two directions of the sloped windscreen, up along the glass and out of it. They use
        // the same two lengths swapped, with one sign changed, so they are at right angles: 1.97 *
        // 0.55 - 0.55 * 1.97 = 0.
        var slopeUp = Vector3.Normalize(new Vector3(0, windowTop - rakeStart, -totalRake));
        var slopeNormal = Vector3.Normalize(new Vector3(0, totalRake, windowTop - rakeStart));
        float slopeMid = (rakeStart + 0.06f + windowTop - 0.06f) * 0.5f;
        // The point on the sloped line at the glass's middle height, moved out by 0.02 along the
        // normal so that the glass lies in front of the body.
        var screenCentre = new Vector3(0, slopeMid, front - totalRake * (slopeMid - rakeStart) / (windowTop - rakeStart)) + slopeNormal * 0.02f;
        // The glass leaves 0.06 free at the top and bottom. Dividing the height by the slope's y
        // share turns it into a length along the slope: 1.85 / 0.963 is about 1.92.
        float slopeLength = (windowTop - rakeStart - 0.12f) / slopeUp.Y;
        bus.Body.AddPanel(screenCentre, slopeNormal, slopeUp, new Vector2(2.42f, slopeLength), Palette.TintedGlassTop, Palette.TintedGlassBottom);
        bus.Body.AddPanel(screenCentre + slopeNormal * 0.005f, slopeNormal, slopeUp, new Vector2(0.05f, slopeLength), Palette.Trim);
        bus.Body.AddBox(new Vector3(0, windowTop + 0.2f, front - totalRake + 0.02f), new Vector3(1.8f, 0.22f, 0.05f), Palette.DestinationBoard);
        bus.Body.AddBox(new Vector3(0, windowTop + 0.2f, front - totalRake + 0.05f), new Vector3(1.5f, 0.1f, 0.02f), Palette.DestinationText);
        bus.FrontLights(front, 0.74f, 0.86f, new Vector2(0.46f, 0.14f));
        bus.FrontPanel(front, 0, 0.78f, 1.0f, 0.26f, Palette.Trim);
        for (int i = 0; i < 3; i++)
            bus.FrontPanel(front, 0, 0.7f + i * 0.08f, 0.92f, 0.03f, Palette.Chrome, 0.025f);
        bus.FrontPanel(front, 0, 1.08f, 2.2f, 0.06f, purple);
        bus.Bumper(front, 0.38f, 0.56f, new Rgba(150, 152, 158));
        // At height 2.7 the glass is already about 0.40 behind the bus's front, so the mirrors are
        // set back too; at the full front their arms would start in the open air.
        bus.Mirrors(front - 0.2f, 2.7f, hanging: true);

        bus.RearWindow(2.5f, 3.1f, 1.9f, tinted: true);
        bus.RearPanel(0, 1.6f, 2.3f, 0.06f, purple);
        bus.EngineGrille(0.75f, 1.35f, 2.0f);
        bus.RearLights(1.05f, 1.1f, new Vector2(0.2f, 0.7f));
        bus.Bumper(-bus.HalfLength, 0.38f, 0.56f, new Rgba(150, 152, 158));
        return bus.Finish(Palette.Chrome);
    }

    /// <summary>
    /// The two sections are drawn by the same calls, once on the rear mesh and once on the main
    /// one. Coordinates stay in bus space throughout, and the moving parts' meshes shift them to
    /// the joint themselves.
    /// </summary>
    private static ModelData Articulated()
    {
        var orange = new Rgba(236, 96, 32);
        var bus = new BusAssembler("bus6", length: 17.8f, height: 3.1f, wheelRadius: 0.48f, [6.3f, -6.5f, 0.1f]);
        float front = bus.HalfLength, joint = ArticulatedJoint, halfGap = 0.45f;
        // The rear section and the bellows slices are parts that turn about the joint, so their meshes are
        // drawn relative to it.
        var rear = new MeshBuilder { Transform = Matrix4x4.CreateTranslation(0, 0, -joint) };
        var pivot = new Vector3(0, 0, joint);
        bus.ExtraParts.Add((RearSectionPart, rear, pivot));
        bus.Doors.Add(new Door("front", 7.75f, 1.2f));
        bus.Doors.Add(new Door("middle", 3.2f, 1.3f));
        // Passing the rear mesh puts the dark doorway and step edge on the section that turns; on
        // the main body they would stay behind in a bend.
        bus.Doors.Add(new Door("rear", -4.1f, 1.3f, rear));
        float belt = 1.2f, windowTop = 2.68f;
        var roof = new Rgba(214, 218, 222);
        // The sections run from -8.9 to -2.35 and from -1.45 to 8.9, with the bellows in between.
        // A null section means the main body.
        foreach (var (section, z0, z1) in new[] { (rear, -bus.HalfLength, joint - halfGap), (null, joint + halfGap, front) })
        {
            bus.DrawOn(section);
            bus.LowerBody(z0, z1, belt, orange);
            bus.WindowBand(z0, z1, belt, windowTop, 0, Palette.Trim);
            bus.Roof(z0, z1, windowTop, bus.Height, 0.18f, roof);
            // The exact comparison is sound, as z1 is the very value of front for the front
            // section. That end gets a margin of 0.1, while the ends at the joint and the tail get
            // 0.3.
            bus.SideWindows(z0 + 0.3f, z1 - (z1 == front ? 0.1f : 0.3f), belt + 0.05f, windowTop - 0.05f, 1.5f, 0.1f, 0);
            bus.SideStripe(bus.BodyBottom, bus.BodyBottom + 0.12f, Palette.Trim, z0, z1);
            bus.SideStripe(0.5f, 0.66f, new Rgba(250, 250, 246), z0, z1);
            bus.ArchTrims(Palette.Trim, z0, z1);
        }
        // The loop ends on the main body already; this states it for the front pieces that follow,
        // whatever order the sections are drawn in.
        bus.DrawOn(null);
        // The bellows: folds of two greys across the gap, each slice a part that the joint turns by its share
        // of the bend. Each slice's sleeve overlaps its neighbours (and tucks into the sections' ends), so the
        // outside of a bend stretches open without a gap.
        float slice = 2 * halfGap / ArticulatedBellowsSlices;
        for (int i = 0; i < ArticulatedBellowsSlices; i++)
        {
            var fold = new MeshBuilder { Transform = Matrix4x4.CreateTranslation(0, 0, -joint) };
            // Slice centres run from front to rear: with slices about 0.129 thick, slice 0 is at
            // about -1.51, slice 3 on the joint at -1.9 and slice 6 at about -2.29.
            float z = joint + halfGap - (i + 0.5f) * slice;
            float mid = (0.42f + bus.Height - 0.08f) * 0.5f, tall = bus.Height - 0.55f;
            // The extra 0.16 makes each sleeve overlap the next by 0.16 and reach 0.08 into the
            // sections at both ends. It is 0.2 narrower than the bus, so it fits inside their
            // shells.
            fold.AddBox(new Vector3(0, mid, z), new Vector3(bus.Width - 0.2f, tall - 0.04f, slice + 0.16f), new Rgba(70, 72, 78));
            // A thin rib at the slice's middle, wider and taller than the sleeve, so that it
            // stands out as a fold.
            fold.AddBox(new Vector3(0, mid, z), new Vector3(bus.Width - 0.12f, tall, 0.05f), new Rgba(46, 48, 54));
            bus.ExtraParts.Add((BellowsPartPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), fold, pivot));
        }
        bus.Body.AddCylinder(new Vector3(0, 0.4f, joint), 0.9f, 0.12f, 16, Palette.Trim);

        bus.Windscreen(front, 0.98f, windowTop - 0.04f, 2.4f, splitPillar: false);
        bus.FrontPanel(front, 0, 2.84f, 2.0f, 0.22f, Palette.DestinationBoard);
        bus.FrontPanel(front, 0, 2.84f, 1.7f, 0.1f, Palette.DestinationText, 0.025f);
        bus.FrontPanel(front, 0, 0.64f, 2.4f, 0.46f, Palette.Trim);
        bus.FrontLights(front, 0.72f, 0.86f, new Vector2(0.46f, 0.12f));
        bus.Bumper(front, 0.32f, 0.46f, Palette.Trim);
        bus.Mirrors(front, 2.5f, hanging: true);
        bus.Wipers(front, 1.04f);
        bus.Body.AddBevelledBox(new Vector3(0, bus.Height + 0.12f, 4.2f), new Vector3(1.7f, 0.28f, 3.0f), 0.1f, new Rgba(196, 200, 204));

        // The rear face belongs to the turning section, so these pieces go on its mesh. RearLights
        // still writes the bright brake lamps to their separate mesh in bus space, whatever
        // section is chosen.
        bus.DrawOn(rear);
        bus.RearWindow(1.6f, 2.55f, 2.0f);
        bus.EngineGrille(0.68f, 1.1f, 1.8f);
        bus.RearLights(0.92f, 1.05f, new Vector2(0.2f, 0.55f));
        bus.Bumper(-bus.HalfLength, 0.32f, 0.5f, Palette.Trim);
        bus.DrawOn(null);
        return bus.Finish(Palette.Rim);
    }

    /// <summary>A door; its doorway is drawn on <paramref name="Section"/> (the main body when null).</summary>
    private sealed record Door(string Name, float Z, float Width, MeshBuilder? Section = null);

    /// <summary>The common pieces of every bus, placed by each style's recipe.</summary>
    private sealed class BusAssembler
    {
        /// <summary>
        /// The space between the tyre and the arch. It feeds ArchRadius, and through it the
        /// cut-outs, wells, trims and stripe gaps.
        /// </summary>
        private const float ArchClearance = 0.08f;
        private const float TyreWidth = 0.32f;
        private readonly string name;
        private readonly List<float> axles;
        /// <summary>
        /// Filled only by RearLights and always handed over as its own part, so that the lamps can
        /// be shown and hidden without touching the body.
        /// </summary>
        private readonly MeshBuilder brake = new();
        private readonly MeshBuilder main = new();

        public BusAssembler(string name, float length, float height, float wheelRadius, float[] axles, float width = 2.55f,
            float bodyBottom = 0.32f)
        {
            this.name = name;
            Length = length;
            Width = width;
            Height = height;
            WheelRadius = wheelRadius;
            BodyBottom = bodyBottom;
            // A copy is sorted, from rear to front, so the caller's array keeps its order.
            // LowerBody needs this order to trace its outline, and Finish picks the rear, middle
            // and front wheels by index.
            this.axles = [.. axles];
            this.axles.Sort();
            Body = main;
        }

        /// <summary>Where the pieces go: the "body" part, or the section <see cref="DrawOn"/> chose.</summary>
        public MeshBuilder Body { get; private set; }

        /// <summary>Parts of their own (the sections of an articulated bus), added after the common ones.</summary>
        public List<(string Name, MeshBuilder Mesh, Vector3 Pivot)> ExtraParts { get; } = [];
        /// <summary>
        /// Read while windows, stripes and sweeps are drawn, so a door added after them would not
        /// be cut out of them. Finish reads the list again for the leaves and markers.
        /// </summary>
        public List<Door> Doors { get; } = [];
        /// <summary>
        /// Centres of the lamps, from which Finish takes the outermost on each side as markers.
        /// </summary>
        public List<Vector3> Headlights { get; } = [];
        /// <summary>
        /// Null leaves the beacon markers at the default places on the roof's front, which Finish
        /// works out.
        /// </summary>
        public (Vector3 Blue, Vector3 Red)? Beacons { get; set; }
        public float Length { get; }
        public float Width { get; }
        public float Height { get; }
        public float HalfLength => Length * 0.5f;
        public float HalfWidth => Width * 0.5f;
        public float WheelRadius { get; }
        public float BodyBottom { get; }

        /// <summary>Where the doors end at the top.</summary>
        public float DoorTop { get; set; } = 2.55f;

        private float ArchRadius => WheelRadius + ArchClearance;

        /// <summary>Sends the pieces drawn from now on to <paramref name="section"/>, or back to the body when null.</summary>
        public void DrawOn(MeshBuilder? section) => Body = section ?? main;

        /// <summary>
        /// The lower body from <paramref name="z0"/> to <paramref name="z1"/>, with wheel arches cut from below.
        /// <paramref name="frontOutline"/> replaces a square front: points from low on the front face up to the top.
        /// </summary>
        public void LowerBody(float z0, float z1, float top, Rgba colour, Vector2[]? frontOutline = null)
        {
            // The outline is in (z, y) and starts at the rear's top, goes down the rear face, then
            // forward along the bottom and up the front. The 0.06 steps cut off the lower corners.
            // One colour is added for each point, so the two lists have to grow together.
            var outline = new List<Vector2> { new(z0, top), new(z0, BodyBottom + 0.06f), new(z0 + 0.06f, BodyBottom) };
            var edgeColours = new List<Rgba> { colour, colour, colour };
            foreach (float axle in axles)
            {
                // An arch is cut only if it fits wholly inside this stretch. That lets each
                // section of the articulated bus pass over the other's axles: the rear section,
                // from -8.9 to -2.35, takes the axle at -6.5 and skips 0.1 and 6.3.
                if (axle - ArchRadius <= z0 || axle + ArchRadius >= z1)
                    continue;
                WheelArches.Append(outline, edgeColours, axle, ArchRadius, WheelRadius, BodyBottom, colour, Palette.WheelWell);
            }
            outline.Add(new Vector2(z1 - 0.06f, BodyBottom));
            edgeColours.Add(colour);
            outline.Add(new Vector2(z1, BodyBottom + 0.06f));
            edgeColours.Add(colour);
            // Without an outline the front is a single point straight above the lower corner,
            // which makes a flat face.
            foreach (var point in frontOutline ?? [new Vector2(z1, top)])
            {
                outline.Add(point);
                edgeColours.Add(colour);
            }
            // The span looks directly into the list's storage, so the outline must not be added to
            // until this call has returned.
            Body.AddExtrudedProfile(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline), -HalfWidth, HalfWidth, colour,
                edgeColours);

            // Dark wells behind the wheels, so nothing shows through an arch.
            foreach (float axle in axles)
            {
                if (axle - ArchRadius <= z0 || axle + ArchRadius >= z1)
                    continue;
                // The well stops short of the wheels. On a 2.55 wide bus it reaches 1.275 - 0.38 =
                // 0.895, while the tyre's inner face is at 0.925.
                float inner = HalfWidth - TyreWidth - 0.06f;
                Body.AddBoxBetween(new Vector3(-inner, BodyBottom - 0.02f, axle - ArchRadius),
                    new Vector3(inner, WheelRadius + ArchRadius - 0.01f, axle + ArchRadius), Palette.WheelWell);
            }
        }

        /// <summary>A band of the body's full width; <paramref name="frontRake"/> sets the front edge back at the top.</summary>
        public void WindowBand(float z0, float z1, float bottom, float top, float frontRake, Rgba colour)
        {
            // Only the upper front corner moves with the rake; the bottom edge keeps its full
            // length to meet the lower body.
            ReadOnlySpan<Vector2> outline = [new(z0, bottom), new(z1, bottom), new(z1 - frontRake, top), new(z0, top)];
            Body.AddExtrudedProfile(outline, -HalfWidth, HalfWidth, colour);
        }

        /// <summary>The roof: a box with soft edges whose lower bevels hide inside the band below.</summary>
        public void Roof(float z0, float z1, float bottom, float top, float bevel, Rgba colour)
        {
            // The box is made taller by the bevel, so it starts that much below the band's top. On
            // the city bus it runs from 2.54 to 3.1, and the sloping lower edge from 2.54 to 2.7
            // is inside the band.
            float height = top - bottom + bevel;
            Body.AddBevelledBox(new Vector3(0, top - height * 0.5f, (z0 + z1) * 0.5f), new Vector3(Width, height, z1 - z0), bevel, colour);
        }

        /// <summary>
        /// Glass panes along both sides between <paramref name="z0"/> and <paramref name="z1"/>; the frame colour
        /// shows between them as pillars. Panes where a door is on the right side are left out.
        /// </summary>
        public void SideWindows(float z0, float z1, float bottom, float top, float paneLength, float pillar, float frontRake,
            bool tinted = false, bool skipDoors = true)
        {
            var topColour = tinted ? Palette.TintedGlassTop : Palette.GlassTop;
            var bottomColour = tinted ? Palette.TintedGlassBottom : Palette.GlassBottom;
            float span = z1 - z0;
            // The pane length asked for is only a guide. The count is rounded, and at least 1,
            // then the panes are stretched or shrunk so that they and the pillars between them
            // fill the span exactly.
            int count = Math.Max(1, (int)MathF.Round(span / paneLength));
            float pane = (span - pillar * (count - 1)) / count;
            // The z of the slanted front edge at height y: z1 at the bottom and frontRake less at
            // the top. The lower limit of 0.01 avoids dividing by zero for a band with no height.
            float FrontLine(float y) => z1 - frontRake * (y - bottom) / MathF.Max(0.01f, top - bottom);
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                float x = side * (HalfWidth + 0.015f);
                var normal = new Vector3(side, 0, 0);
                for (int i = 0; i < count; i++)
                {
                    float a = z0 + i * (pane + pillar);
                    float b = a + pane;
                    if (side < 0 && skipDoors)
                    {
                        // Each door takes 0.08 more than its width on both sides, and what is left
                        // of the pane is kept. On the city bus the last pane, 4.27 to 5.55, meets
                        // the front door's gap of 3.87 to 5.23 and leaves 5.23 to 5.55.
                        var pieces = Subtract(a, b, Doors.Select(d => (d.Z - d.Width * 0.5f - 0.08f, d.Z + d.Width * 0.5f + 0.08f)));
                        foreach (var (pa, pb) in pieces)
                        {
                            // Slivers of glass up to 0.25 wide are dropped, and the frame colour
                            // shows there instead.
                            if (pb - pa > 0.25f)
                                SidePane(x, normal, pa, pb, bottom, top, FrontLine, topColour, bottomColour);
                        }
                        continue;
                    }
                    SidePane(x, normal, a, b, bottom, top, FrontLine, topColour, bottomColour);
                }
            }
        }

        private void SidePane(float x, Vector3 normal, float a, float b, float bottom, float top, Func<float, float> frontLine,
            Rgba topColour, Rgba bottomColour)
        {
            // The front edge is limited separately at the bottom and the top, so a pane that meets
            // a raked front gets a slanted edge. Panes further back are not touched by the limit
            // and stay rectangular.
            float bLow = MathF.Min(b, frontLine(bottom));
            float bHigh = MathF.Min(b, frontLine(top));
            // With a rake the top edge is the shorter one, so it decides. A pane that would have
            // almost no top edge, or one turned inside out, is left out whole.
            if (bHigh <= a + 0.05f)
                return;
            Body.AddQuadFacing(new Vector3(x, bottom, a), new Vector3(x, bottom, bLow), new Vector3(x, top, bHigh), new Vector3(x, top, a),
                normal, bottomColour, bottomColour, topColour, topColour);
        }

        /// <summary>A painted stripe along both sides, broken at wheel arches and (on the right) at doors.</summary>
        public void SideStripe(float bottom, float top, Rgba colour, float? from = null, float? to = null, bool skipDoors = true)
        {
            float z0 = from ?? -HalfLength, z1 = to ?? HalfLength;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var gaps = new List<(float, float)>();
                foreach (float axle in axles)
                {
                    // Stripes that start above the arch's top and its margin run on over the
                    // wheels. With a wheel radius of 0.5 the limit is 1.16, so the school bus's
                    // rail at 0.66 is broken and the one at 1.3 is not.
                    if (bottom < WheelRadius + ArchRadius + 0.08f)
                    {
                        // The trim ring reaches ArchRadius + 0.07, so a stripe stops 0.01 short of
                        // it.
                        float reach = ArchRadius + 0.08f;
                        gaps.Add((axle - reach, axle + reach));
                    }
                }
                if (side < 0 && skipDoors)
                    gaps.AddRange(Doors.Select(d => (d.Z - d.Width * 0.5f - 0.05f, d.Z + d.Width * 0.5f + 0.05f)));
                // Each end is drawn in by 0.02 so that the stripe does not stick out past the
                // body's corner. Gaps outside the stretch change nothing, which is why doors and
                // axles of another section need no filter.
                foreach (var (a, b) in Subtract(z0 + 0.02f, z1 - 0.02f, gaps))
                {
                    if (b - a < 0.05f)
                        continue;
                    Body.AddPanel(new Vector3(side * (HalfWidth + 0.012f), (bottom + top) * 0.5f, (a + b) * 0.5f), new Vector3(side, 0, 0),
                        new Vector3(0, 1, 0), new Vector2(b - a, top - bottom), colour);
                }
            }
        }

        /// <summary>A stripe whose height changes along the bus, from the back (first pair) to the front (second pair).</summary>
        public void SideSweep(float z0, float z1, float frontBottom, float frontTop, float backBottom, float backTop, Rgba colour)
        {
            const int segments = 12;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                float x = side * (HalfWidth + 0.014f);
                for (int i = 0; i < segments; i++)
                {
                    // t runs from 0 at the rear end z0 to 1 at the front end z1. The stripe
                    // therefore lies between backBottom and backTop at the rear and between
                    // frontBottom and frontTop at the front.
                    float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
                    float za = z0 + (z1 - z0) * t0, zb = z0 + (z1 - z0) * t1;
                    // A segment that touches a door is left out whole instead of being cut. On the
                    // coach the purple stripe's last segment, 3.7 to 4.6, just reaches the door's
                    // margin at 4.575 and is missing on the right side.
                    if (side < 0 && Doors.Any(d => zb > d.Z - d.Width * 0.5f - 0.05f && za < d.Z + d.Width * 0.5f + 0.05f))
                        continue;
                    // Flat at both ends and steepest in the middle, with 0 giving 0, 0.5 giving
                    // 0.5 and 1 giving 1, so the stripe leaves and arrives level.
                    static float Ease(float t) => t * t * (3 - 2 * t);
                    float lowA = backBottom + (frontBottom - backBottom) * Ease(t0), lowB = backBottom + (frontBottom - backBottom) * Ease(t1);
                    float highA = backTop + (frontTop - backTop) * Ease(t0), highB = backTop + (frontTop - backTop) * Ease(t1);
                    Body.AddQuadFacing(new Vector3(x, lowA, za), new Vector3(x, lowB, zb), new Vector3(x, highB, zb), new Vector3(x, highA, za),
                        new Vector3(side, 0, 0), colour);
                }
            }
        }

        /// <summary>Silver luggage-bay doors between the axles on both sides.</summary>
        public void LuggageBays(float z0, float z1, float bottom, float top, int count)
        {
            float gap = 0.06f;
            // The gaps between bays come off the span first. For the coach (5.1 - 2 * 0.06) / 3
            // gives bays 1.66 long, centred at -1.42, 0.30 and 2.02. Doors and wheels are not
            // looked at, so the caller has to choose a clear stretch.
            float bay = (z1 - z0 - gap * (count - 1)) / count;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                for (int i = 0; i < count; i++)
                {
                    float z = z0 + bay * 0.5f + i * (bay + gap);
                    var centre = new Vector3(side * (HalfWidth + 0.012f), (bottom + top) * 0.5f, z);
                    // The dark backing is one gap larger than the bay, so neighbouring backings
                    // meet and show as a joint 0.06 wide between the silver doors. The handle is
                    // the third layer, low on the bay.
                    Body.AddPanel(centre, new Vector3(side, 0, 0), new Vector3(0, 1, 0), new Vector2(bay + gap, top - bottom + gap), Palette.Trim);
                    Body.AddPanel(centre + new Vector3(side * 0.006f, 0, 0), new Vector3(side, 0, 0), new Vector3(0, 1, 0),
                        new Vector2(bay, top - bottom), new Rgba(214, 216, 222), new Rgba(176, 180, 188));
                    Body.AddPanel(centre + new Vector3(side * 0.012f, -(top - bottom) * 0.36f, 0), new Vector3(side, 0, 0), new Vector3(0, 1, 0),
                        new Vector2(0.3f, 0.05f), Palette.Trim);
                }
            }
        }

        /// <summary>Dark trim rings around the wheel arches (of the axles between <paramref name="from"/> and <paramref name="to"/>).</summary>
        public void ArchTrims(Rgba colour, float from = float.NegativeInfinity, float to = float.PositiveInfinity)
        {
            const int steps = 8;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                float x = side * (HalfWidth + 0.012f);
                foreach (float axle in axles)
                {
                    // Only the axle's centre is tested, limits included. The infinite defaults let
                    // every axle through; the articulated bus passes its section's ends, so each
                    // ring goes on the mesh that carries its wheel.
                    if (axle < from || axle > to)
                        continue;
                    for (int k = 0; k < steps; k++)
                    {
                        // Eight flat pieces make the upper half circle around the wheel's centre,
                        // from the front (angle 0) over the top to the rear.
                        float a0 = MathF.PI * k / steps, a1 = MathF.PI * (k + 1) / steps;
                        float inner = ArchRadius, outer = ArchRadius + 0.07f;
                        Vector3 P(float angle, float r) => new(x, WheelRadius + MathF.Sin(angle) * r, axle + MathF.Cos(angle) * r);
                        Body.AddQuadFacing(P(a0, inner), P(a1, inner), P(a1, outer), P(a0, outer), new Vector3(side, 0, 0), colour);
                    }
                    foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        float z = axle + end * (ArchRadius + 0.035f);
                        // Short legs carry the ring on below the axle's height, by 0.12 at most
                        // and never lower than the body's edge. Their centre at ArchRadius + 0.035
                        // and width of 0.07 match the ring's.
                        float low = MathF.Max(BodyBottom, WheelRadius - 0.12f);
                        Body.AddPanel(new Vector3(x, (low + WheelRadius) * 0.5f, z), new Vector3(side, 0, 0), new Vector3(0, 1, 0),
                            new Vector2(0.07f, WheelRadius - low), colour);
                    }
                }
            }
        }

        /// <summary>A decal on a face that looks forward (+z) at <paramref name="z"/>.</summary>
        public void FrontPanel(float z, float x, float y, float width, float height, Rgba colour, float offset = 0.015f, Rgba? bottom = null) =>
            Body.AddPanel(new Vector3(x, y, z + offset), Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(width, height), colour, bottom ?? colour);

        /// <summary>A decal on the rear face.</summary>
        public void RearPanel(float x, float y, float width, float height, Rgba colour, float offset = 0.015f, Rgba? bottom = null) =>
            Body.AddPanel(new Vector3(x, y, -HalfLength - offset), -Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(width, height), colour,
                bottom ?? colour);

        /// <summary>
        /// The pane stands upright and faces straight forward, so this suits flat fronts only; the
        /// coach builds its sloped screen itself.
        /// </summary>
        public void Windscreen(float z, float bottom, float top, float width, bool splitPillar)
        {
            FrontPanel(z, 0, (bottom + top) * 0.5f, width, top - bottom, Palette.GlassTop, 0.015f, Palette.GlassBottom);
            if (splitPillar)
                FrontPanel(z, 0, (bottom + top) * 0.5f, 0.07f, top - bottom, Palette.Trim, 0.02f);
        }

        public void Wipers(float z, float y)
        {
            // Both wipers lean the same way because the up direction is tilted, and they lie at
            // 0.025, in front of the glass at 0.015 and the pillar at 0.02.
            foreach (float x in (ReadOnlySpan<float>)[-0.55f, 0.45f])
            {
                Body.AddPanel(new Vector3(x - 0.25f, y + 0.2f, z + 0.025f), Vector3.UnitZ, new Vector3(-0.5f, 1, 0), new Vector2(0.03f, 0.8f),
                    Palette.Trim);
            }
        }

        /// <summary>
        /// x is the lamp's distance from the middle and is mirrored to both sides. The indicator
        /// goes outside the lamp: on the city bus at 0.9 + 0.17 + 0.1 = 1.17, still within the half
        /// width of 1.275.
        /// </summary>
        public void FrontLights(float z, float y, float x, Vector2 size)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                FrontPanel(z, side * x, y, size.X + 0.06f, size.Y + 0.06f, Palette.Trim, 0.018f);
                FrontPanel(z, side * x, y, size.X, size.Y, Palette.Headlight, 0.024f);
                FrontPanel(z, side * (x + size.X * 0.5f + 0.1f), y, 0.1f, size.Y, Palette.Indicator, 0.02f);
                // Recorded for the markers, 0.03 in front of the face and so clear of the lamp's
                // own panels.
                Headlights.Add(new Vector3(side * x, y, z + 0.03f));
            }
        }

        public void Bumper(float z, float bottom, float top, Rgba colour, float depth = 0.12f)
        {
            // The sign of z tells front from rear, so the bumper sticks out the right way at
            // either end. At z = 0 there would be no direction.
            float sign = MathF.Sign(z);
            // The back of the bumper is sunk 0.04 into the body, and the rest stands out: 0.08 of
            // the default depth of 0.12.
            Body.AddBevelledBox(new Vector3(0, (bottom + top) * 0.5f, z + sign * (depth * 0.5f - 0.04f)),
                new Vector3(Width + 0.04f, top - bottom, depth), 0.03f, colour);
            // The number plate sits on the bumper's face.
            Body.AddPanel(new Vector3(0, (bottom + top) * 0.5f, z + sign * (depth - 0.04f + 0.012f)), new Vector3(0, 0, sign), new Vector3(0, 1, 0),
                new Vector2(0.52f, MathF.Min(0.12f, (top - bottom) * 0.6f)), sign > 0 ? Palette.Plate : new Rgba(250, 212, 40));
        }

        public void Mirrors(float z, float y, bool hanging)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The arm starts inside the body's side so that no gap shows at its root. Hanging
                // mirrors reach up and 0.32 forward, with the head 0.22 below the arm's tip; the
                // others stand almost straight out.
                var root = new Vector3(side * (HalfWidth - 0.05f), y, z - 0.1f);
                var tip = new Vector3(side * (HalfWidth + 0.24f), y + (hanging ? 0.08f : 0), z + (hanging ? 0.32f : 0.02f));
                Body.AddCylinderBetween(root, tip, 0.025f, 5, Palette.Trim);
                var head = tip + new Vector3(0, hanging ? -0.22f : -0.05f, 0);
                Body.AddCylinderBetween(tip, head + new Vector3(0, 0.1f, 0), 0.02f, 5, Palette.Trim);
                Body.AddBevelledBox(head, new Vector3(0.1f, 0.36f, 0.2f), 0.025f, Palette.Trim);
                // The glass looks backwards and lies 0.005 behind the head's rear face, which is
                // at -0.1.
                Body.AddPanel(head + new Vector3(0, 0, -0.105f), -Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(0.07f, 0.3f), Palette.GlassTop);
            }
        }

        public void RearWindow(float bottom, float top, float width, bool tinted = false) =>
            RearPanel(0, (bottom + top) * 0.5f, width, top - bottom, tinted ? Palette.TintedGlassTop : Palette.GlassTop, 0.015f,
                tinted ? Palette.TintedGlassBottom : Palette.GlassBottom);

        public void EngineGrille(float bottom, float top, float width)
        {
            RearPanel(0, (bottom + top) * 0.5f, width, top - bottom, Palette.Trim);
            // About one slat for every 0.09 of height, rounded down, but at least two. The city
            // bus's 0.4 gives 4 slats, spread evenly at 0.77, 0.87, 0.97 and 1.07.
            int slats = Math.Max(2, (int)((top - bottom) / 0.09f));
            for (int i = 0; i < slats; i++)
            {
                float y = bottom + (i + 0.5f) * (top - bottom) / slats;
                RearPanel(0, y, width - 0.1f, 0.03f, new Rgba(78, 80, 86), 0.02f);
            }
        }

        /// <summary>Dim tail lamps on the body, and the bright brake lamps in their own part in front of them.</summary>
        public void RearLights(float y, float x, Vector2 size)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                RearPanel(side * x, y, size.X + 0.05f, size.Y + 0.05f, Palette.Trim, 0.018f);
                RearPanel(side * x, y, size.X, size.Y, Palette.TailLight, 0.024f);
                RearPanel(side * x, y + size.Y * 0.5f + 0.08f, size.X, 0.1f, Palette.Indicator, 0.02f);
                // Bright lamps lie at 0.032, over the dim ones at 0.024, and are a little smaller,
                // so a dim edge stays visible around them while braking.
                brake.AddPanel(new Vector3(side * x, y, -HalfLength - 0.032f), -Vector3.UnitZ, new Vector3(0, 1, 0), size * 0.92f, Palette.BrakeLight);
            }
            // The high middle lamp is added once per call, outside the loop over the sides, so a
            // recipe calls this method once. Finish puts the "brake_light" marker at the same
            // height.
            brake.AddPanel(new Vector3(0, Height - 0.3f, -HalfLength - 0.032f), -Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(0.5f, 0.06f),
                Palette.BrakeLight);
            RearPanel(0, Height - 0.3f, 0.56f, 0.1f, Palette.TailLight, 0.024f);
        }

        public ModelData Finish(Rgba rimColour)
        {
            var model = new ModelBuilder(name);
            // The leaves come first because DoorLeaves also draws the doorways onto the main or
            // section mesh, and those drawings have to be there when the mesh is added as a part
            // below.
            foreach (var door in Doors)
                DoorLeaves(model, door);
            model.AddPart("body", main);

            // The wheels share one mesh, centred on its own origin; only their pivots differ. A
            // pivot at the wheel's radius above the ground makes the tyre touch y = 0.
            var wheel = WheelMesh(WheelRadius, TyreWidth, rimColour);
            // Sets the tyre's outer face 0.03 inside the body's side.
            float wheelX = HalfWidth - 0.03f - TyreWidth * 0.5f;
            // Relies on the sorted axles: the last is the front one, the first the rear one. There
            // must be at least one axle, or this throws.
            float frontAxle = axles[^1], rearAxle = axles[0];
            model.AddPart("wheel_fl", wheel, new Vector3(wheelX, WheelRadius, frontAxle));
            model.AddPart("wheel_fr", wheel, new Vector3(-wheelX, WheelRadius, frontAxle));
            model.AddPart("wheel_rl", wheel, new Vector3(wheelX, WheelRadius, rearAxle));
            model.AddPart("wheel_rr", wheel, new Vector3(-wheelX, WheelRadius, rearAxle));
            // With three axles the second is the middle one. These names cover three axles at
            // most, so a longer list would need more parts here.
            if (axles.Count > 2)
            {
                model.AddPart("wheel_ml", wheel, new Vector3(wheelX, WheelRadius, axles[1]));
                model.AddPart("wheel_mr", wheel, new Vector3(-wheelX, WheelRadius, axles[1]));
            }
            model.AddPart("brake_lights", brake);
            foreach (var (partName, mesh, pivot) in ExtraParts)
                model.AddPart(partName, mesh, pivot);

            // A passenger waits on the ground, 0.9 out from the side and level with the door's
            // middle.
            foreach (var door in Doors)
                model.AddMarker("door_" + door.Name, new Vector3(-HalfWidth - 0.9f, 0, door.Z));
            model.AddMarker("brake_light", new Vector3(0, Height - 0.3f, -HalfLength - 0.05f));
            // Two lamps are needed to tell left from right; with fewer, fixed places at the front
            // are used.
            var headlights = Headlights.Count >= 2 ? Headlights : [new Vector3(0.9f, 0.7f, HalfLength), new Vector3(-0.9f, 0.7f, HalfLength)];
            // The bus's left is +x, so the left lamp is the one with the largest x.
            model.AddMarker("headlight_left", headlights.OrderByDescending(h => h.X).First());
            model.AddMarker("headlight_right", headlights.OrderBy(h => h.X).First());
            model.AddMarker("exhaust", new Vector3(HalfWidth - 0.45f, BodyBottom + 0.05f, -HalfLength - 0.05f));
            var (blue, red) = Beacons ?? (new Vector3(-0.6f, Height + 0.08f, HalfLength - 0.6f), new Vector3(0.6f, Height + 0.08f, HalfLength - 0.6f));
            model.AddMarker("beacon_blue", blue);
            model.AddMarker("beacon_red", red);
            model.AddMarker("roof", new Vector3(0, Height, 0));
            return model.Build();
        }

        /// <summary>Two glazed leaves per door, and a dark doorway behind them that shows when they open.</summary>
        private void DoorLeaves(ModelBuilder model, Door door)
        {
            float x = -HalfWidth;
            float bottom = BodyBottom + 0.04f;
            // The door must also end 0.5 below the roof. The school bus, 3 high, gets 2.5 instead
            // of the default 2.55, while the coach's 3.1 is under its limit of 3.2.
            float top = MathF.Min(Height - 0.5f, DoorTop);
            float half = door.Width * 0.5f;
            var frame = door.Section ?? main;
            // The doorway lies 0.008 outside the side and the closed leaf starts at 0.01, so the
            // dark panel is hidden until a leaf swings away.
            frame.AddPanel(new Vector3(x - 0.008f, (bottom + top) * 0.5f, door.Z), -Vector3.UnitX, new Vector3(0, 1, 0),
                new Vector2(door.Width + 0.08f, top - bottom + 0.06f), Palette.Doorway);
            // A yellow strip along the door's lower edge, a little in front of the doorway panel.
            frame.AddPanel(new Vector3(-HalfWidth - 0.012f, bottom - 0.02f, door.Z), -Vector3.UnitX, new Vector3(0, 1, 0),
                new Vector2(door.Width + 0.1f, 0.05f), new Rgba(250, 210, 40));

            foreach (float end in (ReadOnlySpan<float>)[1f, -1f])
            {
                var leaf = new MeshBuilder();
                // Each leaf is 0.015 short of half the door, which leaves a slit of 0.03 where
                // they meet. For a door 1.2 wide each leaf is 0.585.
                float leafWidth = half - 0.015f;
                // In the leaf's frame z runs from the hinge (0) towards the door's middle.
                float mid = -end * leafWidth * 0.5f;
                leaf.AddBox(new Vector3(-0.03f, (bottom + top) * 0.5f, mid), new Vector3(0.04f, top - bottom, leafWidth), Palette.Trim);
                // Two panes, divided at 42 per cent of the door's height, where the chrome bar
                // goes across. For the city bus that is 0.36 + 2.19 * 0.42, about 1.28.
                float glassHigh = top - 0.08f, glassMid = bottom + (top - bottom) * 0.42f;
                leaf.AddPanel(new Vector3(-0.052f, (glassMid + 0.05f + glassHigh) * 0.5f, mid), -Vector3.UnitX, new Vector3(0, 1, 0),
                    new Vector2(leafWidth - 0.12f, glassHigh - glassMid - 0.05f), Palette.GlassTop, Palette.GlassBottom);
                leaf.AddPanel(new Vector3(-0.052f, (bottom + 0.1f + glassMid - 0.05f) * 0.5f, mid), -Vector3.UnitX, new Vector3(0, 1, 0),
                    new Vector2(leafWidth - 0.12f, glassMid - bottom - 0.2f), Palette.GlassTop, Palette.GlassBottom);
                leaf.AddBox(new Vector3(-0.07f, glassMid, mid), new Vector3(0.03f, 0.04f, leafWidth * 0.7f), Palette.Chrome);
                string name = $"door_{door.Name}_{(end > 0 ? "fore" : "aft")}";
                // The pivot is in bus space on the door's outer edge, also for a door on the
                // articulated bus's rear section. City's front door gets pivots at z = 5.15 and
                // 3.95.
                model.AddPart(name, leaf, new Vector3(x, 0, door.Z + end * half));
            }
        }

        private static MeshData WheelMesh(float radius, float width, Rgba rimColour)
        {
            var wheel = new MeshBuilder();
            // Turns a shape whose axis is y so that the axis lies along x, the line the wheel
            // rolls about.
            var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            // Half a cross-section as (radius, distance along the axis). It starts and ends at
            // radius 0, which closes both sides, and the steps near the full radius round off the
            // shoulders.
            ReadOnlySpan<Vector2> tyre =
            [
                new(0, -width * 0.5f), new(radius * 0.78f, -width * 0.5f), new(radius * 0.95f, -width * 0.46f),
                new(radius, -width * 0.3f), new(radius, width * 0.3f), new(radius * 0.95f, width * 0.46f),
                new(radius * 0.78f, width * 0.5f), new(0, width * 0.5f),
            ];
            wheel.AddLathe(Vector3.Zero, tyre, 16, Palette.Tyre, alongX);
            // The rim is slightly wider than the tyre and the hub wider still, so both show on the
            // two faces instead of sinking into the tyre.
            wheel.AddCylinder(Vector3.Zero, radius * 0.64f, width + 0.012f, 16, rimColour, true, alongX);
            wheel.AddCylinder(Vector3.Zero, radius * 0.24f, width + 0.05f, 8, Palette.Hub, true, alongX);
            // Holes in the rim on both faces, so the wheel is seen to turn.
            foreach (float face in (ReadOnlySpan<float>)[1f, -1f])
            {
                // Just outside the rim's face, which is at 0.006 beyond the tyre: the holes are
                // painted patches 0.002 in front of it.
                float x = face * (width * 0.5f + 0.008f);
                for (int i = 0; i < 6; i++)
                {
                    float angle = MathF.Tau * i / 6;
                    var centre = new Vector3(x, MathF.Sin(angle) * radius * 0.44f, MathF.Cos(angle) * radius * 0.44f);
                    // Points along the circle, at right angles to the line from the centre, so
                    // each patch turns with its place and has its longer side along the spoke.
                    var up = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
                    wheel.AddPanel(centre, new Vector3(face, 0, 0), up, new Vector2(radius * 0.16f, radius * 0.1f), Palette.Hub);
                }
            }
            return wheel.Build();
        }

        /// <summary>What is left of [a, b] once the gaps are taken out.</summary>
        private static List<(float, float)> Subtract(float a, float b, IEnumerable<(float Start, float End)> gaps)
        {
            // Starts with the whole stretch and cuts one gap after another out of what remains, so
            // gaps may overlap and come in any order. From [0, 10], the gap (2, 3) leaves [0, 2]
            // and [3, 10]; (2.5, 5) then leaves [0, 2] and [5, 10].
            var pieces = new List<(float, float)> { (a, b) };
            foreach (var (gs, ge) in gaps)
            {
                var next = new List<(float, float)>();
                foreach (var (pa, pb) in pieces)
                {
                    // A gap that only touches the piece's end takes nothing from it.
                    if (ge <= pa || gs >= pb)
                    {
                        next.Add((pa, pb));
                        continue;
                    }
                    // A gap inside the piece leaves both ends, one over an end leaves the other,
                    // and one that covers it all leaves nothing, so the result can be empty.
                    if (gs > pa)
                        next.Add((pa, gs));
                    if (ge < pb)
                        next.Add((ge, pb));
                }
                pieces = next;
            }
            return pieces;
        }
    }
}
