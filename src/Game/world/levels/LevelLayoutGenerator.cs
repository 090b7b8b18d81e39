namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.SceneFiles;

/// <summary>
/// <c>generate: level-layout</c>, <c>with: { track: career, level: "${level}" }</c>: the world of one level, built
/// when its scene loads from the level's layout file, <c>content/levels/career/Level{N}.prefab.yaml</c> or
/// <c>content/levels/stunt/Level{N}.prefab.yaml</c>. A layout file holds one object with a <see cref="CareerLayout"/>
/// or a <see cref="StuntLayout"/> (in the scene-file syntax, so a typo names its file and line); it stays in the
/// scene as "Layout". From it come the city round the route, the route's world objects, the level's time limit
/// and target (<see cref="LevelSettings"/>) and the autopilot's route (<see cref="AutopilotRoute"/>).
/// <para>
/// The bus starts where the level templates put "Cars": at <see cref="BusStart"/>, facing +z. The generator lays
/// the level out round that spot, so "Cars" never has to move.
/// </para>
/// </summary>
public sealed class LevelLayoutGenerator : ISceneGenerator
{
    public const string Career = "career";
    public const string Stunt = "stunt";

    /// <summary>Where the driven bus stands when the level opens: the template's "Cars" position.</summary>
    public static readonly Vector3 BusStart = new(1.75f, 0f, 0f);

    public string Name => "level-layout";

    /// <summary>The layout's prefab name, "levels/career/Level4".</summary>
    public static string LayoutName(string track, int level) => $"levels/{track}/Level{level.ToString(CultureInfo.InvariantCulture)}";

    public void Generate(GeneratorContext context)
    {
        var args = context.Arguments;
        string track = args.GetString("track");
        if (track is not (Career or Stunt))
            throw args.Error("track", $"must be {Career} or {Stunt}, found '{track}'");
        int level = args.GetInt("level");
        if (level < 1)
            throw args.Error("level", $"must be 1 or more, found {level}");

        string name = LayoutName(track, level);
        string file = $"content/{name}.prefab.yaml";
        var layoutObject = context.Instantiate(name);
        layoutObject.Name = "Layout";
        layoutObject.SetActive(false);
        try
        {
            if (track == Career)
            {
                var layout = layoutObject.GetComponent<CareerLayout>() ?? throw new FormatException("the layout object has no CareerLayout component");
                new CareerLevelBuilder(context, layout, level).Build();
            }
            else
            {
                var layout = layoutObject.GetComponent<StuntLayout>() ?? throw new FormatException("the layout object has no StuntLayout component");
                new StuntLevelBuilder(context, layout, level).Build();
            }
        }
        catch (FormatException e)
        {
            throw context.Error($"{file}: {e.Message}");
        }
    }

    // ---- what both tracks add ----

    /// <summary>The level's time, target and objective, written onto the controllers when the scene is created.</summary>
    internal static void AddSettings(SceneObject root, float time, int target, string objective)
    {
        if (time < 10f || time > 3600f)
            throw new FormatException($"Time must be from 10 to 3600 seconds, found {time}");
        var settings = root.AddChild(new SceneObject("LevelSettings")).AddComponent<LevelSettings>();
        settings.LevelTime = time;
        settings.TargetScore = target;
        settings.Objective = objective;
    }

    internal static AutopilotRoute AddRoute(SceneObject root, List<RoutePoint> points)
    {
        var route = root.AddChild(new SceneObject("AutopilotRoute")).AddComponent<AutopilotRoute>();
        route.Points = points;
        return route;
    }

    /// <summary>The grid whose street centre line (or lane) through <paramref name="start"/> passes the bus's start.</summary>
    internal static StreetGrid GridFor(int lanes, Vector2 start, float laneOffset) =>
        new(lanes, new Vector2(BusStart.X - laneOffset, BusStart.Z) - start * StreetGrid.Pitch);
}
