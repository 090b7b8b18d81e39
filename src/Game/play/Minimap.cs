namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The round map on the driving screen: the streets round the bus (the stunt course on a stunt level), heading up,
/// the bus in the middle, the way to the next objective in that objective's colour and the objective as a dot;
/// an objective beyond the rim sits on the rim in its direction, so the map doubles as a compass. Its caption
/// names the objective and the distance left. It reads everything from the level's <see cref="RouteGuide"/>.
/// </summary>
public class Minimap : ScriptComponent, IShowsPictures
{
    public const string StreetName = "Street";
    public const string WayName = "Way";
    public const string TargetName = "Target";
    public const string BusName = "Bus";
    public const string NorthName = "North";

    /// <summary>Metres from the bus to the rim.</summary>
    public float Range = 160f;

    /// <summary>The caption under the map: the next objective and how far it is.</summary>
    public Text? Label;

    const float Rim = 8f;
    const float WayWidth = 7f;
    const float TargetSize = 28f;
    const float BusSize = 40f;
    // A map shows a few dozen bars of each kind at most.
    const int ReservedBars = 48;
    const string TargetPicture = "circle";
    // The play triangle, turned to point up the map.
    const string BusPicture = "icon/play";

    static readonly Rgba StreetColour = new(0x5C, 0x68, 0x78);
    static readonly Rgba CourseColour = new(0x8A, 0x94, 0xA3);

    BarLayer? streets;
    BarLayer? way;
    Image? target;
    UiRect? north;
    RouteGuide? guide;
    UiRect? rect;
    bool searched;
    GuideTargetKind? labelKind;
    int labelMetres = -1;

    protected override void OnStart()
    {
        // Drawn in child order: streets, the way, the objective, the bus, and the north letter over all, so an
        // objective due north on the rim never hides it.
        streets = new BarLayer(SceneObject, "Streets", StreetName);
        way = new BarLayer(SceneObject, "Way", WayName);
        streets.Reserve(ReservedBars);
        way.Reserve(ReservedBars);
        target = Piece(SceneObject, TargetName, TargetPicture, new Vector2(TargetSize, TargetSize));
        var bus = Piece(SceneObject, BusName, BusPicture, new Vector2(BusSize, BusSize));
        bus.Enabled = true;
        bus.PreserveAspect = true;
        // The play triangle points right; the bus heads up the map.
        bus.SceneObject.GetComponent<UiRect>()!.Rotation = 90f;
        var n = SceneObject.AddChild(new SceneObject(NorthName));
        north = n.AddComponent<UiRect>();
        north.Size = new Vector2(30f, 30f);
        var letter = n.AddComponent<Text>();
        letter.Content = "N";
        letter.FontSize = 24;
        letter.Bold = true;
        letter.Color = new Rgba(0xC9, 0xD2, 0xDC);
    }

    public void AddPictures(ICollection<string> names)
    {
        names.Add(TargetPicture);
        names.Add(BusPicture);
    }

    static Image Piece(SceneObject parent, string name, string? picture, Vector2 size)
    {
        var obj = parent.AddChild(new SceneObject(name));
        obj.AddComponent<UiRect>().Size = size;
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        image.RaycastTarget = false;
        image.Enabled = false;
        return image;
    }

    protected override void OnFrame()
    {
        if (!searched)
        {
            guide = Game.FindComponent<RouteGuide>();
            searched = true;
            // A scene without a way to show has no map.
            if (guide == null)
            {
                SceneObject.SetActive(false);
                return;
            }
        }
        var bus = guide?.Bus;
        rect ??= GetComponent<UiRect>();
        if (guide == null || bus == null || rect == null || streets == null || way == null)
        {
            Clear();
            return;
        }
        float radius = MathF.Min(rect.Size.X, rect.Size.Y) * 0.5f - Rim;
        var view = new MapView(GuideLine.Flat(bus.Position), GuideLine.Flat(bus.Forward), radius / MathF.Max(1f, Range));

        DrawStreets(guide, streets, view, radius);
        DrawWay(guide, way, view, radius);
        DrawTarget(guide, view, radius);
        if (north != null)
            north.Position = Vector2.Normalize(view.ToMap(view.Centre + new Vector2(0, 1))) * (radius - 14f);
        UpdateLabel(guide);
    }

    static void DrawStreets(RouteGuide guide, BarLayer bars, MapView view, float radius)
    {
        bars.Begin();
        if (guide.Streets is { } plan)
        {
            var grid = plan.Grid;
            float width = MathF.Max(5f, grid.RoadWidth * view.Scale);
            for (int x = plan.FirstStreetX; x <= plan.LastStreetX; x++)
                bars.Lay(view, grid.ToWorld(new Vector2(x, plan.FirstStreetZ)), grid.ToWorld(new Vector2(x, plan.LastStreetZ)), radius, width, StreetColour);
            for (int z = plan.FirstStreetZ; z <= plan.LastStreetZ; z++)
                bars.Lay(view, grid.ToWorld(new Vector2(plan.FirstStreetX, z)), grid.ToWorld(new Vector2(plan.LastStreetX, z)), radius, width, StreetColour);
        }
        else if (guide.Line is { } line)
        {
            float width = MathF.Max(6f, StuntLevelBuilder.DeckWidth * view.Scale);
            for (int i = 1; i < line.Count; i++)
                bars.Lay(view, line[i - 1], line[i], radius, width, CourseColour);
        }
        bars.End();
    }

    static void DrawWay(RouteGuide guide, BarLayer bars, MapView view, float radius)
    {
        var path = guide.Path;
        var colour = guide.Target?.Colour ?? Rgba.White;
        bars.Begin();
        for (int i = 1; i < path.Length; i++)
            bars.Lay(view, path[i - 1], path[i], radius, WayWidth, colour);
        bars.End();
    }

    void DrawTarget(RouteGuide guide, MapView view, float radius)
    {
        if (target == null)
            return;
        if (guide.Target is not { } goal)
        {
            target.Enabled = false;
            return;
        }
        var at = view.ToMap(GuideLine.Flat(goal.Position));
        // On the rim, just inside the north letter's ring.
        float edge = radius - TargetSize * 0.5f - 18f;
        // Beyond the rim it sits on the rim, pointing the way.
        if (at.Length() > edge)
            at = Vector2.Normalize(at) * edge;
        target.SceneObject.GetComponent<UiRect>()!.Position = at;
        target.Color = goal.Colour;
        target.Enabled = true;
    }

    void UpdateLabel(RouteGuide guide)
    {
        if (Label == null)
            return;
        var goal = guide.Target;
        // Tens of metres, so the text changes (and is made) only every few frames.
        int metres = goal == null ? -1 : (int)MathF.Round(guide.DistanceToTarget / 10f) * 10;
        if (goal?.Kind == labelKind && metres == labelMetres)
            return;
        labelKind = goal?.Kind;
        labelMetres = metres;
        Label.Content = goal == null ? "" : MapCaption.For(goal.Kind, goal.Label, metres);
    }

    /// <summary>Cuts a segment to the part inside a circle round the map's middle; false when none of it is.</summary>
    internal static bool ClipToCircle(ref Vector2 a, ref Vector2 b, float radius)
    {
        var d = b - a;
        float dd = d.LengthSquared();
        float r2 = radius * radius;
        if (dd < 1e-6f)
            return a.LengthSquared() <= r2;
        float half = Vector2.Dot(a, d) / dd;
        float c = (a.LengthSquared() - r2) / dd;
        float disc = half * half - c;
        if (disc <= 0f)
            return false;
        float root = MathF.Sqrt(disc);
        float t0 = MathF.Max(0f, -half - root), t1 = MathF.Min(1f, -half + root);
        if (t0 >= t1)
            return false;
        var start = a + d * t0;
        b = a + d * t1;
        a = start;
        return true;
    }

    void Clear()
    {
        streets?.Begin();
        streets?.End();
        way?.Begin();
        way?.End();
        if (target != null)
            target.Enabled = false;
    }

    /// <summary>
    /// A layer of rounded bars, each along the part of a world line inside the rim. Bars are made as the map first
    /// needs them and kept: a level needs a few dozen.
    /// </summary>
    sealed class BarLayer
    {
        readonly SceneObject layer;
        readonly string barName;
        readonly List<Image> bars = new();
        readonly List<UiRect> rects = new();
        int used;
        int shown;

        public BarLayer(SceneObject map, string name, string barName)
        {
            layer = map.AddChild(new SceneObject(name));
            UiRect.Fill(layer.AddComponent<UiRect>());
            this.barName = barName;
        }

        public void Begin() => used = 0;

        /// <summary>Makes this many bars ahead (hidden), so a map that needs more as the bus drives on makes no garbage.</summary>
        public void Reserve(int count)
        {
            while (bars.Count < count)
                Add();
        }

        void Add()
        {
            var image = Piece(layer, barName, null, Vector2.Zero);
            bars.Add(image);
            rects.Add(image.SceneObject.GetComponent<UiRect>()!);
        }

        public void Lay(MapView view, Vector3 from, Vector3 to, float radius, float width, Rgba colour)
        {
            var a = view.ToMap(GuideLine.Flat(from));
            var b = view.ToMap(GuideLine.Flat(to));
            if (!ClipToCircle(ref a, ref b, radius - width * 0.5f))
                return;
            if (used == bars.Count)
                Add();
            var bar = bars[used];
            var rect = rects[used];
            used++;
            var d = b - a;
            rect.Position = (a + b) * 0.5f;
            // Rounded ends reach half a width past each point, so the bars of a bent line join up.
            rect.Size = new Vector2(d.Length() + width, width);
            rect.Rotation = -MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            bar.CornerRadius = width * 0.5f;
            bar.Color = colour;
            bar.Enabled = true;
        }

        /// <summary>Hides the bars this frame did not lay.</summary>
        public void End()
        {
            for (int i = used; i < shown; i++)
                bars[i].Enabled = false;
            shown = used;
        }
    }

    /// <summary>World ground points to map points: reference pixels from the map's middle, y down, the bus heading up.</summary>
    internal readonly struct MapView(Vector2 centre, Vector2 heading, float scale)
    {
        readonly Vector2 forward = heading.LengthSquared() > 1e-8f ? Vector2.Normalize(heading) : new Vector2(0, 1);

        public Vector2 Centre => centre;

        /// <summary>Reference pixels per metre.</summary>
        public float Scale => scale;

        public Vector2 ToMap(Vector2 ground)
        {
            var offset = ground - centre;
            var right = StreetGrid.RightOf(forward);
            return new Vector2(Vector2.Dot(offset, right), -Vector2.Dot(offset, forward)) * scale;
        }
    }
}
