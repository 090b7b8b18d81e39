namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.SceneFiles;
using CityBus.Engine.UI;
using static CityBus.Game.WorldPieces;

/// <summary>
/// Builds a career level from its <see cref="CareerLayout"/>: the city round the route, the checkpoints, the
/// passenger stops chained one to the next through their <c>FinalPosition</c> fields and ending in the final zone
/// (a final position or the hotel drive-in), each zone with its on-screen fill indicator (and a stop with its door
/// button), the bus marker, the level's settings and the autopilot's route.
/// </summary>
internal sealed class CareerLevelBuilder
{
    public const string StopPrefab = "prefabs/world/PassengerStop";
    public const string FinalPrefab = "prefabs/world/FinalPosition";
    public const string HotelPrefab = "prefabs/world/HotelParking";
    public const string CheckpointPrefab = "prefabs/world/Checkpoint";
    public const string MarkerPrefab = "prefabs/world/BusMarker";
    public const string ButtonPrefab = "prefabs/ui/Button";
    public const string MainCameraPath = "/Main Camera";
    public const string CarsPath = "/Cars";

    /// <summary>The right-hand lane; corners a bus takes at walking pace on the right and a little faster on the left.</summary>
    public static readonly RouteStyle Style = new(LaneOffset: 1.75f, RightTurnRadius: 12f, LeftTurnRadius: 16f,
        StraightSpeed: 13f, RightTurnSpeed: 5f, LeftTurnSpeed: 7f);

    /// <summary>Straight road a zone needs on each side, so the bus arrives straight and fits in it.</summary>
    const float ZoneClearance = 16f;
    const float CheckpointClearance = 6f;
    const float StopSpacing = 30f;

    readonly GeneratorContext context;
    readonly CareerLayout layout;
    readonly int level;
    readonly SceneObject root;

    public CareerLevelBuilder(GeneratorContext context, CareerLayout layout, int level)
    {
        this.context = context;
        this.layout = layout;
        this.level = level;
        root = context.Parent;
    }

    bool Hotel => layout.Final == CareerFinal.Hotel;

    public void Build()
    {
        if (layout.Route.Count < 2)
            throw new FormatException("Route: a route needs a start and an end");
        var grid = LevelLayoutGenerator.GridFor(2, layout.Route[0], Style.LaneOffset);
        var line = Route(grid);

        var plan = CityPlan.Around(grid, line.Corners, layout.Seed != 0 ? layout.Seed : level * 1000 + 17);
        plan.MarkRoute(line);
        if (Hotel)
        {
            var end = line.Corners[^1];
            var right = StreetGrid.RightOf(line.Headings[^1]);
            var cell = end + right * 0.5f - new Vector2(0.5f, 0.5f);
            plan.Hotel = ((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y), -right);
        }
        CityBuilder.Build(context, root, plan);

        var stops = PlaceStops(line);
        var world = root.AddChild(new SceneObject("Route"));
        var checkpoints = Checkpoints(world, line);
        var zones = Zones(world, line, stops);
        TrafficBuilder.Build(context, root, plan, layout, zones, checkpoints);
        context.Instantiate(MarkerPrefab, root);

        LevelLayoutGenerator.AddSettings(root, layout.Time, -1, layout.Objective.Length > 0 ? layout.Objective : ObjectiveText(stops.Count));
        LevelLayoutGenerator.AddRoute(root, AutopilotPoints(line, stops, zones));
    }

    RouteLine Route(StreetGrid grid)
    {
        try
        {
            var line = RouteLine.Build(grid, layout.Route, Style);
            CheckClearOfJunctions(line, line.Corners[^1], "the final zone");
            float lastCorner = line.Arcs.Count > 0 ? line.Arcs[^1].End : 0f;
            if (line.Length - lastCorner < ZoneClearance)
                throw new FormatException($"the final zone at {RouteLine.Show(line.Corners[^1])} is too near the last corner");
            return line;
        }
        catch (FormatException e)
        {
            throw new FormatException("Route: " + e.Message);
        }
    }

    List<float> PlaceStops(RouteLine line)
    {
        var stops = new List<float>();
        for (int i = 0; i < layout.Stops.Count; i++)
        {
            float s = Place(line, layout.Stops[i], $"Stops: stop {i + 1}", ZoneClearance);
            CheckClearOfJunctions(line, layout.Stops[i], $"Stops: stop {i + 1}");
            if (stops.Count > 0 && s < stops[^1] + StopSpacing)
                throw new FormatException($"Stops: stop {i + 1} {RouteLine.Show(layout.Stops[i])} must come at least {StopSpacing:0} m after the stop before it along the route");
            if (s > line.Length - ZoneClearance - StopSpacing)
                throw new FormatException($"Stops: stop {i + 1} {RouteLine.Show(layout.Stops[i])} is too near the final zone");
            stops.Add(s);
        }
        return stops;
    }

    static float Place(RouteLine line, Vector2 at, string what, float clearance) =>
        line.Place(at, what, clearance, Style.LaneOffset);

    /// <summary>A zone lies between junctions, clear of the crossing traffic's road.</summary>
    static void CheckClearOfJunctions(RouteLine line, Vector2 at, string what)
    {
        float along = MathF.Abs(at.X - MathF.Round(at.X)) > 1e-3f ? at.X : at.Y;
        float fromJunction = MathF.Abs(along - MathF.Round(along)) * StreetGrid.Pitch;
        if (fromJunction < line.Grid.StreetHalfWidth + ZoneClearance * 0.5f)
            throw new FormatException($"{what} {RouteLine.Show(at)} is too near a junction: put it half-way along a street");
    }

    /// <summary>The checkpoints' volumes, the objects that go when the bus passes.</summary>
    List<SceneObject> Checkpoints(SceneObject world, RouteLine line)
    {
        var volumes = new List<SceneObject>();
        for (int i = 0; i < layout.Checkpoints.Count; i++)
        {
            var at = layout.Checkpoints[i];
            float s = Place(line, at, $"Checkpoints: checkpoint {i + 1}", CheckpointClearance);
            var checkpoint = context.Instantiate(CheckpointPrefab, world);
            checkpoint.Name = $"Checkpoint{i + 1}";
            // Across the whole road, facing the way the bus comes.
            checkpoint.LocalPosition = line.Grid.ToWorld(at);
            checkpoint.LocalEulerAngles = new Vector3(0f, StreetGrid.YawOf(line.HeadingAt(s)), 0f);
            volumes.Add(checkpoint.FindChild("CheckPoint") ?? checkpoint);
        }
        return volumes;
    }

    /// <summary>
    /// A zone's part of the screen, a canvas of its own under the level's panels that goes when the zone goes: the
    /// fill ring that shows while the bus waits in the zone (an amber ring round a dark disc saying STOP) and, at a
    /// stop, the door button, bottom centre between the steering and the pedals, bound to that stop.
    /// </summary>
    (Image Fill, SceneObject? Door) ZoneUi(SceneObject zone, bool doorButton)
    {
        var canvas = Screen(zone);
        var fill = FillRing(canvas, "ParkingFill");
        fill.SceneObject.SetActive(false);
        var centre = fill.SceneObject.AddChild(new SceneObject("Centre"));
        centre.AddComponent<UiRect>().Size = new Vector2(128f, 128f);
        var disc = centre.AddComponent<Image>();
        disc.Picture = "circle";
        disc.Color = new Rgba(0x10, 0x18, 0x20, 0xE6);
        disc.RaycastTarget = false;
        var label = centre.AddChild(new SceneObject("Label"));
        UiRect.Fill(label.AddComponent<UiRect>());
        var text = label.AddComponent<Text>();
        text.Content = "STOP";
        text.FontSize = 38;
        text.Bold = true;
        text.Color = Rgba.White;
        if (!doorButton)
            return (fill, null);

        var topCentre = new Vector2(0.5f, 1f);
        var door = context.Instantiate(ButtonPrefab, canvas, new ObjectSettings { Name = "DoorButton", Active = false },
            PrefabOverride.Of<UiRect>("",
                (nameof(UiRect.AnchorMin), topCentre), (nameof(UiRect.AnchorMax), topCentre), (nameof(UiRect.Pivot), topCentre),
                (nameof(UiRect.Position), new Vector2(0f, -60f)), (nameof(UiRect.Size), new Vector2(480f, 130f))),
            PrefabOverride.Of<Text>("Label", (nameof(Text.Content), "OPEN DOORS")));
        door.GetComponent<Button>()!.OnClick.Add(new HandlerBinding(zone, nameof(ParkingPositionScript.DoorOpenButtonClicked)));
        return (fill, door);
    }

    /// <summary>The hotel's indicator is switched by its image, not its object, so it has nothing else on it.</summary>
    static Image HotelUi(SceneObject zone)
    {
        var fill = FillRing(Screen(zone), "ParkingFill");
        fill.Enabled = false;
        return fill;
    }

    static SceneObject Screen(SceneObject zone)
    {
        var canvas = zone.AddChild(new SceneObject("ZoneUI"));
        canvas.AddComponent<Canvas>().SortOrder = -1;
        UiRect.Fill(canvas.AddComponent<UiRect>());
        return canvas;
    }

    static Image FillRing(SceneObject canvas, string name)
    {
        var obj = canvas.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
        rect.Position = new Vector2(0f, -230f);
        rect.Size = new Vector2(170f, 170f);
        var image = obj.AddComponent<Image>();
        image.Picture = "circle";
        image.Color = new Rgba(0xFF, 0xB3, 0x00);
        image.Fill = FillMethod.Radial;
        image.FillAmount = 0f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The stops and the final zone, each one's next objective the zone after it; only the first is active.</summary>
    List<SceneObject> Zones(SceneObject world, RouteLine line, List<float> stops)
    {
        var zones = new List<SceneObject>();
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = Zone(StopPrefab, $"Stop{i + 1}", line, stops[i], active: i == 0, world,
                PrefabOverride.Of<ParkingPositionScript>("", FieldValue.Reference(nameof(ParkingPositionScript.MainCamera), MainCameraPath)));
            var script = stop.GetComponent<ParkingPositionScript>()!;
            (script.parkingImage, script.OpenGateButton) = ZoneUi(stop, doorButton: true);
            zones.Add(stop);
        }

        SceneObject final;
        if (Hotel)
        {
            var cars = new List<FieldValue>();
            for (int bus = 1; bus <= 4; bus++)
            {
                cars.Add(FieldValue.Reference($"car{bus}", $"{CarsPath}/Bus{bus}"));
                cars.Add(FieldValue.Reference($"car{bus}com", $"{CarsPath}/Bus{bus}"));
            }
            final = Zone(HotelPrefab, "HotelParking", line, line.Length, active: stops.Count == 0, world,
                PrefabOverride.Of<Hotelfinallparking>("", cars.ToArray()));
            final.GetComponent<Hotelfinallparking>()!.parkingimage = HotelUi(final);
        }
        else
        {
            final = Zone(FinalPrefab, "FinalPosition", line, line.Length, active: stops.Count == 0, world,
                PrefabOverride.Of<FinalPositionScript>("", FieldValue.Reference(nameof(FinalPositionScript.MainCamera), MainCameraPath)));
            final.GetComponent<FinalPositionScript>()!.parkingImage = ZoneUi(final, doorButton: false).Fill;
        }
        zones.Add(final);

        for (int i = 0; i < stops.Count; i++)
            zones[i].GetComponent<ParkingPositionScript>()!.FinalPosition = zones[i + 1];
        return zones;
    }

    /// <summary>A zone on the route at s, facing the way the bus comes; only the first objective starts active.</summary>
    SceneObject Zone(string prefab, string name, RouteLine line, float s, bool active, SceneObject world, PrefabOverride wiring)
    {
        var at = StreetGrid.On(line.PointAt(s));
        float yaw = StreetGrid.YawOf(line.HeadingAt(s - 0.5f));
        var place = new ObjectSettings { Name = name, Position = at, Rotation = ObjectSettings.Yaw(yaw), Active = active };
        return context.Instantiate(prefab, world, place, wiring);
    }


    List<RoutePoint> AutopilotPoints(RouteLine line, List<float> stops, List<SceneObject> zones)
    {
        var points = new List<(float S, RoutePoint Point)>();
        for (int i = 0; i < line.Points.Count - 1; i++)
            points.Add((line.Along[i], new RoutePoint { Position = StreetGrid.On(line.Points[i]), Speed = line.Speeds[i] }));
        for (int i = 0; i < stops.Count; i++)
        {
            points.Add((stops[i], new RoutePoint
            {
                Position = StreetGrid.On(line.PointAt(stops[i])),
                Speed = line.SpeedAt(stops[i]),
                Action = RouteAction.Stop,
                Zone = zones[i],
            }));
        }
        points.Add((line.Length, new RoutePoint
        {
            Position = StreetGrid.On(line.Points[^1]),
            Speed = 0f,
            Action = RouteAction.Park,
            Zone = zones[^1],
        }));
        return points.OrderBy(p => p.S).Select(p => p.Point).ToList();
    }

    string ObjectiveText(int stopCount)
    {
        var parts = new List<string>();
        int checkpoints = layout.Checkpoints.Count;
        if (checkpoints > 0)
            parts.Add(checkpoints == 1 ? "pass the checkpoint" : $"pass {checkpoints} checkpoints");
        if (stopCount > 0)
            parts.Add(stopCount == 1 ? "pick up the passenger at the green stop" : $"pick up {stopCount} passengers at the green stops");
        parts.Add(Hotel ? "pull in at the hotel" : "park at the terminus");
        string list = parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        string text = char.ToUpperInvariant(list[0]) + list[1..] + " before the time runs out.";
        return stopCount > 0 ? text + " Wait in each zone until it fills, then open the doors." : text + " Wait in the zone until it fills.";
    }
}
