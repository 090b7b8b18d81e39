namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine.SceneFiles;

/// <summary>
/// <c>generate: city</c>, <c>with: { streets: [5, 6], lanes: 2, seed: 7, traffic: true }</c>: a city on its own,
/// centred on the block's object: that many streets along x and along z (at least two each way, at most 20),
/// 80 m apart, with blocks between and round them. The level layouts build the same city round their routes.
/// </summary>
public sealed class CityGenerator : ISceneGenerator
{
    public const int MaxStreets = 20;

    public string Name => "city";

    public void Generate(GeneratorContext context)
    {
        var args = context.Arguments;
        var streets = args.GetVector2("streets");
        int countX = (int)streets.X, countZ = (int)streets.Y;
        if (streets.X != countX || streets.Y != countZ || countX < 2 || countZ < 2 || countX > MaxStreets || countZ > MaxStreets)
            throw args.Error("streets", $"must be two whole numbers from 2 to {MaxStreets}, found [{streets.X}, {streets.Y}]");
        int lanes = args.GetInt("lanes", 2);
        if (lanes < 1 || lanes > 4)
            throw args.Error("lanes", $"must be from 1 to 4, found {lanes}");
        int seed = args.GetInt("seed", context.Random.Next(1, 1_000_000));
        bool traffic = args.GetBool("traffic", true);

        var origin = -new Vector2(countX - 1, countZ - 1) * (StreetGrid.Pitch * 0.5f);
        var plan = new CityPlan(new StreetGrid(lanes, origin), 0, countX - 1, 0, countZ - 1, seed)
        {
            TrafficEvery = traffic ? 4 : 0,
        };
        CityBuilder.Build(context, context.Parent, plan);
    }
}
