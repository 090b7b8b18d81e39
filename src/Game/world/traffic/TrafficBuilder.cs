namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;
using static CityBus.Game.WorldPieces;

/// <summary>
/// Builds a career level's living city from its layout: the street network round the route (streets with parked
/// cars left out), the traffic lights at the junctions the layout names with a zebra on each of their arms, a pool
/// of cars and people for the <see cref="TrafficSystem"/> to drive and walk, and the zones and checkpoints they
/// keep clear of.
/// </summary>
internal static class TrafficBuilder
{
    public const string CarPrefab = "prefabs/world/TrafficCar";
    public const string PersonPrefab = "prefabs/world/Pedestrian";
    public const string LightPrefab = "prefabs/world/TrafficLight";
    /// <summary>
    /// The traffic's own object. Its names stay clear of the ones the level's scripts look up by name ("Cars" holds
    /// the buses; the city's parked cars are "City/Traffic").
    /// </summary>
    public const string RootName = "StreetLife";

    public const int MaxCars = 80;
    public const int MaxPeople = 120;

    /// <summary>A car's half width as the keep-clear stretches allow for it.</summary>
    const float CarHalfWidth = 0.9f;

    static readonly string[] CarColours = ["#C8282A", "#2A6FDB", "#EDEFF2", "#A9B0B8", "#2B2F36", "#2E8B57", "#E67E22", "#7B2D3A", "#5DADE2"];

    public static void Build(GeneratorContext context, SceneObject root, CityPlan plan, CareerLayout layout, IEnumerable<SceneObject> zones,
        IEnumerable<SceneObject> checkpoints)
    {
        if (layout.Traffic is < 0 or > MaxCars)
            throw new FormatException($"Traffic: a level has from 0 to {MaxCars} cars, found {layout.Traffic}");
        if (layout.Pedestrians is < 0 or > MaxPeople)
            throw new FormatException($"Pedestrians: a level has from 0 to {MaxPeople} people, found {layout.Pedestrians}");
        if (layout.Traffic == 0 && layout.Pedestrians == 0 && layout.TrafficLights.Count == 0)
            return;

        int seed = SeedFor(plan.Seed, 16, 61);
        var network = new StreetNetwork(plan, new HashSet<RoadPiece>(plan.ParkedPieces()), layout.TrafficLights, seed);
        var traffic = Add(root, RootName, Vector3.Zero);
        var system = traffic.AddComponent<TrafficSystem>();
        system.Network = network;
        system.Seed = seed;
        system.BusStart = StreetGrid.Flat(LevelLayoutGenerator.BusStart);
        var horn = Add(traffic, TrafficSystem.HornName, Vector3.Zero).AddComponent<AudioSource>();
        horn.Clip = "sound/horn";
        horn.Volume = 0.35f;

        Crossings(traffic, network);
        Lights(context, traffic, network);
        system.Pavements = new PavementNetwork(network);
        KeepClear(system, network, zones, checkpoints);

        var random = new Random(seed);
        var cars = Add(traffic, "TrafficCars", Vector3.Zero);
        for (int i = 0; i < layout.Traffic; i++)
            system.CarObjects.Add(Car(context, cars, i, random));
        var people = Add(traffic, "Pedestrians", Vector3.Zero);
        for (int i = 0; i < layout.Pedestrians; i++)
        {
            var person = context.Instantiate(PersonPrefab, people, new ObjectSettings { Name = $"Person{i + 1}" },
                PrefabOverride.Of<MeshRenderer>("Body", (nameof(MeshRenderer.Model), $"passenger:seed={Number(random.Next(1, 100_000))},parts=whole")));
            system.PersonObjects.Add(person);
        }
    }

    /// <summary>Zebra crossings on every arm of a junction with lights, where the city has none yet.</summary>
    static void Crossings(SceneObject traffic, StreetNetwork network)
    {
        var plan = network.Plan;
        foreach (var j in network.AllJunctions)
        {
            // The city's own: near the north end of a street piece (the south arm of the junction there) or its east end.
            j.Crossings[Compass.South] = j.Z > plan.FirstStreetZ && plan.HasCrossing(new RoadPiece(j.X, j.Z - 1, AlongZ: true));
            j.Crossings[Compass.West] = j.X > plan.FirstStreetX && plan.HasCrossing(new RoadPiece(j.X - 1, j.Z, AlongZ: false));
        }
        var stripes = Add(traffic, "LightCrossings", Vector3.Zero);
        string model = $"crossing:lanes={Number(plan.Grid.Lanes)}";
        foreach (var light in network.Lights)
        {
            var j = light.Junction;
            for (int arm = 0; arm < 4; arm++)
            {
                var d = Compass.Of(arm);
                if (j.Crossings[arm] || network.At(j.X + (int)d.X, j.Z + (int)d.Y) == null)
                    continue;
                j.Crossings[arm] = true;
                var at = j.Centre + d * StreetNetwork.CrossingDistance;
                Model(Add(stripes, "Crossing", StreetGrid.On(at), Compass.AlongZ(arm) ? 0f : 90f), model);
            }
        }
        network.PlaceStopLines();
    }

    /// <summary>A light on the right-hand corner of each arm, by its stop line, facing the cars that come in on it.</summary>
    static void Lights(GeneratorContext context, SceneObject traffic, StreetNetwork network)
    {
        var poles = Add(traffic, "TrafficLights", Vector3.Zero);
        float kerb = network.Plan.Grid.RoadWidth * 0.5f + StreetGrid.KerbWidth + 0.35f;
        foreach (var light in network.Lights)
        {
            var j = light.Junction;
            for (int approach = 0; approach < 4; approach++)
            {
                var heading = Compass.Of(approach);
                var from = network.At(j.X - (int)heading.X, j.Z - (int)heading.Y);
                if (from == null)
                    continue;
                var at = j.Centre - heading * (StreetNetwork.HoldLine - 0.5f) + StreetGrid.RightOf(heading) * kerb;
                var pole = context.Instantiate(LightPrefab, poles, new ObjectSettings
                {
                    Name = $"Light{j.X}_{j.Z}_{approach}".Replace('-', 'm'),
                    Position = StreetGrid.On(at, 0.15f),
                    Rotation = ObjectSettings.Yaw(StreetGrid.YawOf(-heading)),
                });
                var renderers = new List<MeshRenderer>();
                pole.GetComponents(renderers);
                light.SetLamps(approach, Lamp(renderers, "lamp_red"), Lamp(renderers, "lamp_amber"), Lamp(renderers, "lamp_green"));
            }
        }

        static MeshRenderer Lamp(List<MeshRenderer> renderers, string part) =>
            renderers.Find(r => r.Part == part) ?? throw new FormatException($"{LightPrefab} has no renderer for the part '{part}'");
    }

    /// <summary>The zones and checkpoints as rectangles on the lanes; the pavements by the zones are closed to walkers.</summary>
    static void KeepClear(TrafficSystem system, StreetNetwork network, IEnumerable<SceneObject> zones, IEnumerable<SceneObject> checkpoints)
    {
        var grid = network.Plan.Grid;
        foreach (var zone in zones)
        {
            OnZoneLayer(zone);
            var along = Heading(zone);
            var area = new KeepClearArea(zone, zone: true, StreetGrid.Flat(zone.Position), along, new Vector2(2.5f, 8f));
            system.Areas.Add(area);
            network.AddKeepClear(area, CarHalfWidth);
            // The passengers walk to and from the bus's doors on its right.
            var right = StreetGrid.RightOf(along);
            var street = grid.ToGrid(StreetGrid.On(area.Centre - right * grid.LaneOffset));
            if (RoadPiece.At(street) is { } piece)
            {
                int side = piece.AlongZ ? Math.Sign(right.X) : Math.Sign(right.Y);
                if (system.Pavements!.PavementBeside(piece, side) is { } pavement)
                    pavement.Closed = true;
            }
        }
        foreach (var checkpoint in checkpoints)
        {
            OnZoneLayer(checkpoint);
            var area = new KeepClearArea(checkpoint, zone: false, StreetGrid.Flat(checkpoint.Position), Heading(checkpoint),
                new Vector2(grid.RoadWidth * 0.5f, 2f));
            system.Areas.Add(area);
            network.AddKeepClear(area, CarHalfWidth);
        }
    }

    /// <summary>The zone's own volume goes on the layer that traffic does not set off.</summary>
    static void OnZoneLayer(SceneObject zone)
    {
        var volumes = new List<BoxCollider>();
        zone.GetComponents(volumes);
        foreach (var volume in volumes)
        {
            if (volume.IsTrigger)
                volume.Layer = TrafficSystem.ZoneLayer;
        }
    }

    static Vector2 Heading(SceneObject obj)
    {
        var f = obj.Forward;
        return Vector2.Normalize(new Vector2(f.X, f.Z));
    }

    /// <summary>A car of the pool: a kind and a colour from the level's seed, its box the size of its model.</summary>
    static (SceneObject, float, float) Car(GeneratorContext context, SceneObject parent, int index, Random random)
    {
        float pick = random.NextSingle() * 10f;
        string kind = pick < 4f ? "sedan" : pick < 7f ? "hatchback" : pick < 8.5f ? "van" : "taxi";
        string colour = CarColours[random.Next(CarColours.Length)];
        float width = kind == "van" ? 1.95f : 1.8f;
        float length = kind switch { "hatchback" => 3.9f, "van" => 4.9f, _ => 4.5f };
        float height = (kind == "van" ? 2.0f : 1.46f) - TrafficCar.Clearance;
        var car = context.Instantiate(CarPrefab, parent, new ObjectSettings { Name = $"Car{(index + 1).ToString(CultureInfo.InvariantCulture)}" },
            PrefabOverride.Of<MeshRenderer>("", (nameof(MeshRenderer.Model), $"trafficcar:colour={colour},kind={kind},parts=whole")),
            PrefabOverride.Of<BoxCollider>("",
                (nameof(BoxCollider.Size), new Vector3(width, height, length)),
                (nameof(BoxCollider.Center), new Vector3(0f, TrafficCar.Clearance + height * 0.5f, 0f)),
                (nameof(BoxCollider.Layer), TrafficSystem.CarLayer)));
        _ = car.GetComponent<RigidBody>() ?? throw new FormatException($"{CarPrefab} has no RigidBody");
        return (car, length, width);
    }
}
