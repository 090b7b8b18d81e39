/*
 * Holds fixed colours as static readonly values, set once when the type is initialised and read by
 * mesh recipes while they build. PropRecipes takes its barrier, cone and ramp accents from here
 * but also writes some colours inline, so an edit here recolours only the parts that name the
 * entry.
 */
namespace CityBus.Game.Assets;

using CityBus.Engine;

/// <summary>The shared colours of the bright daytime look, so every recipe draws from one palette.</summary>
public static class Palette
{
    public static readonly Rgba Tyre = new(34, 34, 38);
    public static readonly Rgba Rim = new(196, 200, 206);
    public static readonly Rgba Hub = new(70, 72, 78);
    public static readonly Rgba WheelWell = new(26, 26, 30);
    public static readonly Rgba Bumper = new(52, 54, 60);
    public static readonly Rgba Trim = new(40, 42, 48);
    public static readonly Rgba Chrome = new(214, 218, 224);
    /// <summary>
    /// Each glass comes as a light top and a dark bottom; the tinted pair is lower than the plain
    /// pair in all three channels, so keep that order when adjusting either.
    /// </summary>
    public static readonly Rgba GlassTop = new(120, 160, 190);
    public static readonly Rgba GlassBottom = new(30, 46, 64);
    public static readonly Rgba TintedGlassTop = new(84, 104, 140);
    public static readonly Rgba TintedGlassBottom = new(18, 24, 40);
    public static readonly Rgba Headlight = new(255, 250, 222);
    public static readonly Rgba Indicator = new(255, 156, 30);
    /// <summary>
    /// Dimmer than BrakeLight, red 150 against 255, so the two states stay distinguishable.
    /// </summary>
    public static readonly Rgba TailLight = new(150, 24, 24);
    public static readonly Rgba BrakeLight = new(255, 40, 30);
    public static readonly Rgba DestinationBoard = new(20, 20, 22);
    public static readonly Rgba DestinationText = new(255, 176, 40);
    public static readonly Rgba Plate = new(240, 240, 232);
    public static readonly Rgba Doorway = new(22, 24, 28);

    public static readonly Rgba Asphalt = new(72, 74, 80);
    public static readonly Rgba LaneWhite = new(236, 236, 230);
    /// <summary>
    /// Also colours alternate stripes on the ramp's lip, so a change reaches beyond road markings.
    /// </summary>
    public static readonly Rgba LaneYellow = new(246, 198, 40);
    public static readonly Rgba Kerb = new(170, 170, 166);
    public static readonly Rgba KerbDark = new(120, 120, 118);
    public static readonly Rgba Pavement = new(196, 190, 178);
    /// <summary>
    /// Pavement less 24 in each channel (196 to 172, 190 to 166, 178 to 154), which keeps the tint;
    /// shift both together.
    /// </summary>
    public static readonly Rgba PavementJoint = new(172, 166, 154);
    public static readonly Rgba Grass = new(104, 176, 84);
    public static readonly Rgba GrassDark = new(84, 150, 70);
    public static readonly Rgba Trunk = new(112, 80, 52);
    public static readonly Rgba Leaf = new(78, 160, 72);
    public static readonly Rgba LeafLight = new(112, 186, 84);
    public static readonly Rgba LeafDark = new(52, 124, 60);
    public static readonly Rgba Metal = new(92, 96, 104);
    public static readonly Rgba LampGlow = new(255, 240, 190);
    public static readonly Rgba Concrete = new(180, 178, 172);
    public static readonly Rgba RoofGrey = new(120, 122, 126);
    public static readonly Rgba WindowLit = new(250, 226, 150);

    public static readonly Rgba ZoneGreen = new(70, 255, 120);
    public static readonly Rgba ZoneYellow = new(255, 220, 60);
    /// <summary>
    /// Painted as panels over the barrier's white boards, so it needs contrast with white.
    /// </summary>
    public static readonly Rgba Warning = new(240, 60, 40);
    public static readonly Rgba SafetyOrange = new(255, 120, 20);
    /// <summary>
    /// Passenger figures take their skin from FigureLook instead, so changing this leaves them as
    /// they are.
    /// </summary>
    public static readonly Rgba Skin = new(236, 188, 150);
}
