namespace CityBus.Game.Assets;

using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Pictures;

/// <summary>
/// The game's generated assets, registered by name in an asset catalogue. Settings, with their defaults:
/// <para>Meshes:</para>
/// <list type="bullet">
/// <item><c>bus1</c> … <c>bus6</c>: the garage's buses in order (<see cref="BusStyle"/>).</item>
/// <item><c>building</c>: w=20, d=15, h=30 (metres), colour=#D8C4A8, seed=1.</item>
/// <item><c>cityblock</c>: w=60, d=60, seed=1 — pavement, buildings, trees and lamps, ready to merge into the city.</item>
/// <item><c>road</c>: length=20, lanes=2, pavement=3; <c>junction</c>: lanes=2, pavement=3; <c>crossing</c>: lanes=2;
/// <c>pavement</c>: w=4, l=20; <c>ground</c>: size=400, seed=1.</item>
/// <item><c>tree</c>: seed=1; <c>lamppost</c>; <c>barrier</c>; <c>cone</c>; <c>football</c>: r=0.6.</item>
/// <item><c>ramp</c>: w=6, l=12, h=2.5; <c>zone</c>: w=6, d=14, colour=#46FF78; <c>zonering</c>: r=4, colour=#FFDC3C;
/// <c>arrow</c>: colour=#FFDC3C; <c>shadow</c>: w=3, l=12; <c>turntable</c>: r=7.5.</item>
/// <item><c>trafficcar</c>: colour=#C8282A, kind=sedan|hatchback|van|taxi; <c>helicopter</c>: colour=#D22828.</item>
/// <item><c>passenger</c>: seed=1, shirt and trousers (colours, picked by the seed when left out).</item>
/// <item>Both take parts=apart|whole: "whole" merges the parts into one, drawn in one go.</item>
/// </list>
/// <para>
/// Pictures: <c>icon/steering</c>, <c>icon/lock</c>, <c>icon/coin</c>, <c>icon/left</c>, <c>icon/right</c>,
/// <c>icon/accelerator</c>, <c>icon/brake</c>, <c>icon/pause</c>, <c>icon/play</c>, <c>icon/home</c>, <c>icon/restart</c>,
/// <c>icon/next</c>, <c>icon/nitro</c>, <c>icon/reset</c>, <c>icon/settings</c>, <c>icon/controls</c>, <c>icon/sound</c>,
/// <c>icon/mute</c>, <c>icon/star</c>, <c>icon/tick</c>, <c>icon/close</c>, <c>panel</c>, <c>button</c>, <c>circle</c>
/// (all size=256); <c>flame1</c> … <c>flame4</c> (size=256); <c>slide1</c> … <c>slide4</c> (w=960, h=540);
/// <c>texture/sky</c> (w=32, h=256); <c>texture/asphalt</c> and <c>texture/grass</c> (size=256, seed=1);
/// <c>texture/shadow</c> (size=128); <c>dial/speedometer</c> and <c>dial/needle</c> (size=512). Sizes run from 16 to 2048.
/// </para>
/// <para>
/// Sounds, no settings: <c>sound/click</c>, <c>sound/engine</c> (loops), <c>sound/helicopter</c> (loops),
/// <c>sound/complete</c>, <c>sound/fail</c>, <c>sound/splash</c>, <c>sound/nitro</c>, <c>sound/door</c> (chime),
/// <c>sound/doors</c> (hiss), <c>sound/coin</c>, <c>sound/crash</c>, <c>sound/horn</c>, <c>music/menu</c> and <c>music/driving</c> (both loop).
/// </para>
/// </summary>
public static class GameAssets
{
    private const int MinSide = 16;
    private const int MaxSide = 2048;

    /// <summary>A fresh catalogue holding every asset of the game.</summary>
    public static AssetCatalogue Catalogue()
    {
        var catalogue = new AssetCatalogue();
        Register(catalogue);
        return catalogue;
    }

    public static void Register(AssetCatalogue catalogue)
    {
        AddMeshes(catalogue);
        AddPictures(catalogue);
        AddSounds(catalogue);
    }

    private static void AddMeshes(AssetCatalogue c)
    {
        for (int number = 1; number <= 6; number++)
        {
            var style = (BusStyle)number;
            c.AddMesh($"bus{number}", _ => BusRecipe.Bus(style).MirroredX());
        }
        c.AddMesh("building", s => CityRecipes.Building(s.Number("w"), s.Number("d"), s.Number("h"), s.Colour("colour"), s.Whole("seed")),
            RecipeSetting.Number("w", 20, 4, 200), RecipeSetting.Number("d", 15, 4, 200), RecipeSetting.Number("h", 30, 4, 400),
            RecipeSetting.Colour("colour", "#D8C4A8"), Seed());
        c.AddMesh("cityblock", s => CityRecipes.CityBlock(s.Number("w"), s.Number("d"), s.Whole("seed")),
            RecipeSetting.Number("w", 60, 20, 400), RecipeSetting.Number("d", 60, 20, 400), Seed());
        c.AddMesh("road", s => CityRecipes.Road(s.Number("length"), s.Whole("lanes"), s.Number("pavement")),
            RecipeSetting.Number("length", 20, 1, 1000), Lanes(), RecipeSetting.Number("pavement", 3, 0, 20));
        c.AddMesh("junction", s => CityRecipes.Junction(s.Whole("lanes"), s.Number("pavement")), Lanes(), RecipeSetting.Number("pavement", 3, 0, 20));
        c.AddMesh("crossing", s => CityRecipes.Crossing(s.Whole("lanes")), Lanes());
        c.AddMesh("pavement", s => CityRecipes.Pavement(s.Number("w"), s.Number("l")),
            RecipeSetting.Number("w", 4, 0.5f, 100), RecipeSetting.Number("l", 20, 0.5f, 1000));
        c.AddMesh("ground", s => CityRecipes.Ground(s.Number("size"), s.Whole("seed")), RecipeSetting.Number("size", 400, 10, 4000), Seed());
        c.AddMesh("tree", s => CityRecipes.Tree(s.Whole("seed")), Seed());
        c.AddMesh("lamppost", _ => CityRecipes.LampPost());
        c.AddMesh("trafficlight", _ => CityRecipes.TrafficLight());
        c.AddMesh("barrier", _ => PropRecipes.Barrier());
        c.AddMesh("cone", _ => PropRecipes.TrafficCone());
        c.AddMesh("football", s => PropRecipes.Football(s.Number("r")), RecipeSetting.Number("r", 0.6f, 0.05f, 5));
        c.AddMesh("ramp", s => PropRecipes.Ramp(s.Number("w"), s.Number("l"), s.Number("h")),
            RecipeSetting.Number("w", 6, 1, 50), RecipeSetting.Number("l", 12, 1, 100), RecipeSetting.Number("h", 2.5f, 0.2f, 30));
        c.AddMesh("zone", s => PropRecipes.ZoneOutline(s.Number("w"), s.Number("d"), s.Colour("colour")),
            RecipeSetting.Number("w", 6, 0.5f, 100), RecipeSetting.Number("d", 14, 0.5f, 100), RecipeSetting.Colour("colour", "#46FF78"));
        c.AddMesh("zonering", s => PropRecipes.ZoneRing(s.Number("r"), s.Colour("colour")),
            RecipeSetting.Number("r", 4, 0.5f, 100), RecipeSetting.Colour("colour", "#FFDC3C"));
        c.AddMesh("arrow", s => PropRecipes.Arrow(s.Colour("colour")), RecipeSetting.Colour("colour", "#FFDC3C"));
        c.AddMesh("shadow", s => PropRecipes.BlobShadow(s.Number("w"), s.Number("l")),
            RecipeSetting.Number("w", 3, 0.2f, 50), RecipeSetting.Number("l", 12, 0.2f, 50));
        c.AddMesh("turntable", s => PropRecipes.Turntable(s.Number("r")), RecipeSetting.Number("r", 7.5f, 2, 30));
        c.AddMesh("trafficcar", s => WholeModel.Of(VehicleRecipes.TrafficCar(s.Colour("colour"), Enum.Parse<CarKind>(s.Choice("kind"), ignoreCase: true)),
            s.Choice(WholeModel.Parts) == WholeModel.Whole),
            RecipeSetting.Colour("colour", "#C8282A"), RecipeSetting.Choice("kind", "sedan", "hatchback", "van", "taxi"), WholeModel.Setting());
        c.AddMesh("helicopter", s => VehicleRecipes.Helicopter(s.Colour("colour")), RecipeSetting.Colour("colour", "#D22828"));
        c.AddMesh("passenger", s =>
        {
            var look = FigureLook.FromSeed(s.Whole("seed"));
            look = look with { Shirt = s.OptionalColour("shirt") ?? look.Shirt, Trousers = s.OptionalColour("trousers") ?? look.Trousers };
            return WholeModel.Of(PassengerFigureRecipe.PassengerFigure(look), s.Choice(WholeModel.Parts) == WholeModel.Whole);
        }, Seed(), RecipeSetting.OptionalColour("shirt"), RecipeSetting.OptionalColour("trousers"), WholeModel.Setting());
    }

    private static void AddPictures(AssetCatalogue c)
    {
        AddIcon(c, "icon/steering", IconRecipes.SteeringWheel);
        AddIcon(c, "icon/lock", IconRecipes.Lock);
        AddIcon(c, "icon/coin", IconRecipes.Coin);
        AddIcon(c, "icon/left", size => IconRecipes.Arrow(size, pointsRight: false));
        AddIcon(c, "icon/right", size => IconRecipes.Arrow(size, pointsRight: true));
        AddIcon(c, "icon/accelerator", IconRecipes.Accelerator);
        AddIcon(c, "icon/brake", IconRecipes.Brake);
        AddIcon(c, "icon/pause", IconRecipes.Pause);
        AddIcon(c, "icon/play", IconRecipes.Play);
        AddIcon(c, "icon/home", IconRecipes.Home);
        AddIcon(c, "icon/restart", IconRecipes.Restart);
        AddIcon(c, "icon/next", IconRecipes.Next);
        AddIcon(c, "icon/nitro", IconRecipes.Nitro);
        AddIcon(c, "icon/reset", IconRecipes.Reset);
        AddIcon(c, "icon/settings", IconRecipes.Settings);
        AddIcon(c, "icon/controls", IconRecipes.Controls);
        AddIcon(c, "icon/sound", size => IconRecipes.Sound(size));
        AddIcon(c, "icon/mute", size => IconRecipes.Sound(size, muted: true));
        AddIcon(c, "icon/star", IconRecipes.Star);
        AddIcon(c, "icon/tick", IconRecipes.Tick);
        AddIcon(c, "icon/close", IconRecipes.Close);
        AddIcon(c, "panel", IconRecipes.Panel);
        AddIcon(c, "button", IconRecipes.Button);
        AddIcon(c, "circle", IconRecipes.Circle);
        for (int frame = 1; frame <= FlameRecipe.FrameCount; frame++)
        {
            int f = frame;
            AddIcon(c, $"flame{f}", size => FlameRecipe.Frame(f, size));
        }
        for (int slide = 1; slide <= SlideRecipes.SlideCount; slide++)
        {
            int n = slide;
            c.AddPicture($"slide{n}", s => SlideRecipes.Slide(n, s.Whole("w"), s.Whole("h")),
                RecipeSetting.Whole("w", 960, MinSide, MaxSide), RecipeSetting.Whole("h", 540, MinSide, MaxSide));
        }
        c.AddPicture("texture/sky", s => TextureRecipes.Sky(s.Whole("w"), s.Whole("h")),
            RecipeSetting.Whole("w", 32, 1, MaxSide), RecipeSetting.Whole("h", 256, MinSide, MaxSide));
        c.AddPicture("texture/asphalt", s => TextureRecipes.Asphalt(s.Whole("size"), s.Whole("seed")), Size(256), Seed());
        c.AddPicture("texture/grass", s => TextureRecipes.Grass(s.Whole("size"), s.Whole("seed")), Size(256), Seed());
        c.AddPicture("texture/shadow", s => TextureRecipes.Shadow(s.Whole("size")), Size(128));
        c.AddPicture("dial/speedometer", s => DialRecipes.Speedometer(s.Whole("size")), Size(512));
        c.AddPicture("dial/needle", s => DialRecipes.Needle(s.Whole("size")), Size(512));
    }

    private static void AddIcon(AssetCatalogue c, string name, Func<int, ImageData> draw) => c.AddPicture(name, s => draw(s.Whole("size")), Size(256));

    private static void AddSounds(AssetCatalogue c)
    {
        c.AddSound("sound/click", _ => SoundRecipes.Click());
        c.AddSound("sound/engine", _ => SoundRecipes.EngineHum());
        c.AddSound("sound/helicopter", _ => SoundRecipes.HelicopterRotor());
        c.AddSound("sound/complete", _ => SoundRecipes.LevelComplete());
        c.AddSound("sound/fail", _ => SoundRecipes.LevelFail());
        c.AddSound("sound/splash", _ => SoundRecipes.SplashChime());
        c.AddSound("sound/nitro", _ => SoundRecipes.NitroWhoosh());
        c.AddSound("sound/door", _ => SoundRecipes.DoorChime());
        c.AddSound("sound/doors", _ => SoundRecipes.DoorHiss());
        c.AddSound("sound/coin", _ => SoundRecipes.CoinPickup());
        c.AddSound("sound/crash", _ => SoundRecipes.CrashThud());
        c.AddSound("sound/horn", _ => SoundRecipes.CarHorn());
        c.AddSound("music/menu", _ => MusicRecipes.MenuLoop());
        c.AddSound("music/driving", _ => MusicRecipes.DrivingLoop());
    }

    private static RecipeSetting Seed() => RecipeSetting.Whole("seed", 1, 0, 1_000_000);
    private static RecipeSetting Lanes() => RecipeSetting.Whole("lanes", 2, 1, 8);
    private static RecipeSetting Size(int fallback) => RecipeSetting.Whole("size", fallback, MinSide, MaxSide);
}
