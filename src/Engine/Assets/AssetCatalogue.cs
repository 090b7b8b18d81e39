namespace CityBus.Engine.Assets;

using System.Diagnostics.CodeAnalysis;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// Every generated mesh, picture and sound by name, so scene files can refer to them as text. Each asset is built
/// the first time it is asked for and then kept: asking again (from any thread) returns the same instance.
/// One catalogue belongs to one running game.
/// <para>
/// Names: a recipe, optionally with settings after a colon, <c>recipe:key=value,key=value</c>. Recipe and keys
/// ignore case; numbers use a dot for decimals; colours are <c>#RRGGBB</c> or <c>#RRGGBBAA</c>; settings left out
/// take their defaults, so <c>building</c> and <c>building:w=20</c> are the same asset.
/// </para>
/// <para>Meshes (<see cref="TryGetMesh(string, out ModelData)"/>), with settings and defaults:</para>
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
/// </list>
/// <para>
/// Pictures (<see cref="TryGetPicture(string, out ImageData)"/>): <c>icon/steering</c>, <c>icon/lock</c>, <c>icon/coin</c>,
/// <c>icon/left</c>, <c>icon/right</c>, <c>icon/accelerator</c>, <c>icon/brake</c>, <c>icon/pause</c>, <c>icon/play</c>,
/// <c>icon/home</c>, <c>icon/restart</c>, <c>icon/next</c>, <c>icon/nitro</c>, <c>icon/reset</c>, <c>icon/settings</c>,
/// <c>icon/controls</c>, <c>icon/sound</c>, <c>icon/mute</c>, <c>icon/star</c>, <c>icon/tick</c>, <c>icon/close</c>,
/// <c>panel</c>, <c>button</c>, <c>circle</c> (all size=256); <c>flame1</c> … <c>flame4</c> (size=256);
/// <c>slide1</c> … <c>slide4</c> (w=960, h=540); <c>texture/sky</c> (w=32, h=256); <c>texture/asphalt</c> and
/// <c>texture/grass</c> (size=256, seed=1); <c>texture/shadow</c> (size=128); <c>dial/speedometer</c> and
/// <c>dial/needle</c> (size=512). Sizes run from 16 to 2048.
/// </para>
/// <para>
/// Sounds (<see cref="TryGetSound(string, out AudioClipData)"/>), no settings: <c>sound/click</c>, <c>sound/engine</c>
/// (loops), <c>sound/helicopter</c> (loops), <c>sound/complete</c>, <c>sound/fail</c>, <c>sound/splash</c>,
/// <c>sound/nitro</c>, <c>sound/door</c> (chime), <c>sound/doors</c> (hiss), <c>sound/coin</c>, <c>sound/crash</c>,
/// <c>music/menu</c> and <c>music/driving</c> (both loop).
/// </para>
/// </summary>
public sealed class AssetCatalogue
{
    private const int MinSide = 16;
    private const int MaxSide = 2048;

    private readonly RecipeBook<ModelData> _meshes = new("mesh");
    private readonly RecipeBook<ImageData> _pictures = new("picture");
    private readonly RecipeBook<AudioClipData> _sounds = new("sound");

    public AssetCatalogue()
    {
        AddMeshes();
        AddPictures();
        AddSounds();
    }

    /// <summary>The mesh recipes' names (each buildable as it is, with its defaults).</summary>
    public IReadOnlyList<string> MeshNames => _meshes.Names;

    public IReadOnlyList<string> PictureNames => _pictures.Names;

    public IReadOnlyList<string> SoundNames => _sounds.Names;

    public bool TryGetMesh(string name, [NotNullWhen(true)] out ModelData? model) => _meshes.TryGet(name, out model, out _);

    /// <summary>As <see cref="TryGetMesh(string, out ModelData)"/>, saying what is wrong with a name that fails.</summary>
    public bool TryGetMesh(string name, [NotNullWhen(true)] out ModelData? model, out string error) => _meshes.TryGet(name, out model, out error);

    public bool TryGetPicture(string name, [NotNullWhen(true)] out ImageData? picture) => _pictures.TryGet(name, out picture, out _);

    public bool TryGetPicture(string name, [NotNullWhen(true)] out ImageData? picture, out string error) =>
        _pictures.TryGet(name, out picture, out error);

    public bool TryGetSound(string name, [NotNullWhen(true)] out AudioClipData? clip) => _sounds.TryGet(name, out clip, out _);

    public bool TryGetSound(string name, [NotNullWhen(true)] out AudioClipData? clip, out string error) => _sounds.TryGet(name, out clip, out error);

    public ModelData GetMesh(string name) => _meshes.TryGet(name, out var model, out string error) ? model : throw new KeyNotFoundException(error);

    public ImageData GetPicture(string name) => _pictures.TryGet(name, out var picture, out string error) ? picture : throw new KeyNotFoundException(error);

    public AudioClipData GetSound(string name) => _sounds.TryGet(name, out var clip, out string error) ? clip : throw new KeyNotFoundException(error);

    /// <summary>
    /// Builds every listed asset with its defaults, spread over the machine's cores, so later look-ups are instant.
    /// Call it from a loading thread; the results are the same as building one by one.
    /// </summary>
    public void BuildAll()
    {
        var jobs = new List<Action>();
        jobs.AddRange(MeshNames.Select(name => (Action)(() => GetMesh(name))));
        jobs.AddRange(PictureNames.Select(name => (Action)(() => GetPicture(name))));
        jobs.AddRange(SoundNames.Select(name => (Action)(() => GetSound(name))));
        // The slowest (the music) first, so they do not end up last on one core.
        jobs.Reverse();
        Parallel.ForEach(jobs, job => job());
    }

    private void AddMeshes()
    {
        for (int number = 1; number <= 6; number++)
        {
            var style = (BusStyle)number;
            _meshes.Add($"bus{number}", _ => BusRecipe.Bus(style).MirroredX());
        }
        _meshes.Add("building", s => CityRecipes.Building(s.Number("w"), s.Number("d"), s.Number("h"), s.Colour("colour"), s.Whole("seed")),
            RecipeSetting.Number("w", 20, 4, 200), RecipeSetting.Number("d", 15, 4, 200), RecipeSetting.Number("h", 30, 4, 400),
            RecipeSetting.Colour("colour", "#D8C4A8"), Seed());
        _meshes.Add("cityblock", s => CityRecipes.CityBlock(s.Number("w"), s.Number("d"), s.Whole("seed")),
            RecipeSetting.Number("w", 60, 20, 400), RecipeSetting.Number("d", 60, 20, 400), Seed());
        _meshes.Add("road", s => CityRecipes.Road(s.Number("length"), s.Whole("lanes"), s.Number("pavement")),
            RecipeSetting.Number("length", 20, 1, 1000), Lanes(), RecipeSetting.Number("pavement", 3, 0, 20));
        _meshes.Add("junction", s => CityRecipes.Junction(s.Whole("lanes"), s.Number("pavement")), Lanes(), RecipeSetting.Number("pavement", 3, 0, 20));
        _meshes.Add("crossing", s => CityRecipes.Crossing(s.Whole("lanes")), Lanes());
        _meshes.Add("pavement", s => CityRecipes.Pavement(s.Number("w"), s.Number("l")),
            RecipeSetting.Number("w", 4, 0.5f, 100), RecipeSetting.Number("l", 20, 0.5f, 1000));
        _meshes.Add("ground", s => CityRecipes.Ground(s.Number("size"), s.Whole("seed")), RecipeSetting.Number("size", 400, 10, 4000), Seed());
        _meshes.Add("tree", s => CityRecipes.Tree(s.Whole("seed")), Seed());
        _meshes.Add("lamppost", _ => CityRecipes.LampPost());
        _meshes.Add("barrier", _ => PropRecipes.Barrier());
        _meshes.Add("cone", _ => PropRecipes.TrafficCone());
        _meshes.Add("football", s => PropRecipes.Football(s.Number("r")), RecipeSetting.Number("r", 0.6f, 0.05f, 5));
        _meshes.Add("ramp", s => PropRecipes.Ramp(s.Number("w"), s.Number("l"), s.Number("h")),
            RecipeSetting.Number("w", 6, 1, 50), RecipeSetting.Number("l", 12, 1, 100), RecipeSetting.Number("h", 2.5f, 0.2f, 30));
        _meshes.Add("zone", s => PropRecipes.ZoneOutline(s.Number("w"), s.Number("d"), s.Colour("colour")),
            RecipeSetting.Number("w", 6, 0.5f, 100), RecipeSetting.Number("d", 14, 0.5f, 100), RecipeSetting.Colour("colour", "#46FF78"));
        _meshes.Add("zonering", s => PropRecipes.ZoneRing(s.Number("r"), s.Colour("colour")),
            RecipeSetting.Number("r", 4, 0.5f, 100), RecipeSetting.Colour("colour", "#FFDC3C"));
        _meshes.Add("arrow", s => PropRecipes.Arrow(s.Colour("colour")), RecipeSetting.Colour("colour", "#FFDC3C"));
        _meshes.Add("shadow", s => PropRecipes.BlobShadow(s.Number("w"), s.Number("l")),
            RecipeSetting.Number("w", 3, 0.2f, 50), RecipeSetting.Number("l", 12, 0.2f, 50));
        _meshes.Add("turntable", s => PropRecipes.Turntable(s.Number("r")), RecipeSetting.Number("r", 7.5f, 2, 30));
        _meshes.Add("trafficcar", s => VehicleRecipes.TrafficCar(s.Colour("colour"), Enum.Parse<CarKind>(s.Choice("kind"), ignoreCase: true)),
            RecipeSetting.Colour("colour", "#C8282A"), RecipeSetting.Choice("kind", "sedan", "hatchback", "van", "taxi"));
        _meshes.Add("helicopter", s => VehicleRecipes.Helicopter(s.Colour("colour")), RecipeSetting.Colour("colour", "#D22828"));
        _meshes.Add("passenger", s =>
        {
            var look = FigureLook.FromSeed(s.Whole("seed"));
            look = look with { Shirt = s.OptionalColour("shirt") ?? look.Shirt, Trousers = s.OptionalColour("trousers") ?? look.Trousers };
            return PassengerFigureRecipe.PassengerFigure(look);
        }, Seed(), RecipeSetting.OptionalColour("shirt"), RecipeSetting.OptionalColour("trousers"));
    }

    private void AddPictures()
    {
        AddIcon("icon/steering", IconRecipes.SteeringWheel);
        AddIcon("icon/lock", IconRecipes.Lock);
        AddIcon("icon/coin", IconRecipes.Coin);
        AddIcon("icon/left", size => IconRecipes.Arrow(size, pointsRight: false));
        AddIcon("icon/right", size => IconRecipes.Arrow(size, pointsRight: true));
        AddIcon("icon/accelerator", IconRecipes.Accelerator);
        AddIcon("icon/brake", IconRecipes.Brake);
        AddIcon("icon/pause", IconRecipes.Pause);
        AddIcon("icon/play", IconRecipes.Play);
        AddIcon("icon/home", IconRecipes.Home);
        AddIcon("icon/restart", IconRecipes.Restart);
        AddIcon("icon/next", IconRecipes.Next);
        AddIcon("icon/nitro", IconRecipes.Nitro);
        AddIcon("icon/reset", IconRecipes.Reset);
        AddIcon("icon/settings", IconRecipes.Settings);
        AddIcon("icon/controls", IconRecipes.Controls);
        AddIcon("icon/sound", size => IconRecipes.Sound(size));
        AddIcon("icon/mute", size => IconRecipes.Sound(size, muted: true));
        AddIcon("icon/star", IconRecipes.Star);
        AddIcon("icon/tick", IconRecipes.Tick);
        AddIcon("icon/close", IconRecipes.Close);
        AddIcon("panel", IconRecipes.Panel);
        AddIcon("button", IconRecipes.Button);
        AddIcon("circle", IconRecipes.Circle);
        for (int frame = 1; frame <= FlameRecipe.FrameCount; frame++)
        {
            int f = frame;
            AddIcon($"flame{f}", size => FlameRecipe.Frame(f, size));
        }
        for (int slide = 1; slide <= SlideRecipes.SlideCount; slide++)
        {
            int n = slide;
            _pictures.Add($"slide{n}", s => SlideRecipes.Slide(n, s.Whole("w"), s.Whole("h")),
                RecipeSetting.Whole("w", 960, MinSide, MaxSide), RecipeSetting.Whole("h", 540, MinSide, MaxSide));
        }
        _pictures.Add("texture/sky", s => TextureRecipes.Sky(s.Whole("w"), s.Whole("h")),
            RecipeSetting.Whole("w", 32, 1, MaxSide), RecipeSetting.Whole("h", 256, MinSide, MaxSide));
        _pictures.Add("texture/asphalt", s => TextureRecipes.Asphalt(s.Whole("size"), s.Whole("seed")), Size(256), Seed());
        _pictures.Add("texture/grass", s => TextureRecipes.Grass(s.Whole("size"), s.Whole("seed")), Size(256), Seed());
        _pictures.Add("texture/shadow", s => TextureRecipes.Shadow(s.Whole("size")), Size(128));
        _pictures.Add("dial/speedometer", s => DialRecipes.Speedometer(s.Whole("size")), Size(512));
        _pictures.Add("dial/needle", s => DialRecipes.Needle(s.Whole("size")), Size(512));
    }

    private void AddIcon(string name, Func<int, ImageData> draw) => _pictures.Add(name, s => draw(s.Whole("size")), Size(256));

    private void AddSounds()
    {
        _sounds.Add("sound/click", _ => SoundRecipes.Click());
        _sounds.Add("sound/engine", _ => SoundRecipes.EngineHum());
        _sounds.Add("sound/helicopter", _ => SoundRecipes.HelicopterRotor());
        _sounds.Add("sound/complete", _ => SoundRecipes.LevelComplete());
        _sounds.Add("sound/fail", _ => SoundRecipes.LevelFail());
        _sounds.Add("sound/splash", _ => SoundRecipes.SplashChime());
        _sounds.Add("sound/nitro", _ => SoundRecipes.NitroWhoosh());
        _sounds.Add("sound/door", _ => SoundRecipes.DoorChime());
        _sounds.Add("sound/doors", _ => SoundRecipes.DoorHiss());
        _sounds.Add("sound/coin", _ => SoundRecipes.CoinPickup());
        _sounds.Add("sound/crash", _ => SoundRecipes.CrashThud());
        _sounds.Add("music/menu", _ => MusicRecipes.MenuLoop());
        _sounds.Add("music/driving", _ => MusicRecipes.DrivingLoop());
    }

    private static RecipeSetting Seed() => RecipeSetting.Whole("seed", 1, 0, 1_000_000);
    private static RecipeSetting Lanes() => RecipeSetting.Whole("lanes", 2, 1, 8);
    private static RecipeSetting Size(int fallback) => RecipeSetting.Whole("size", fallback, MinSide, MaxSide);
}
