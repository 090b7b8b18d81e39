namespace CityBus.Engine.UI;

/// <summary>An element a player needs (a text, or something to press) with something of another layer drawn over it.</summary>
public sealed record UiCover(SceneObject Element, SceneObject By, ScreenRect Where)
{
    public override string ToString() =>
        $"'{Element.Path}'{Describe(Element)} is covered by '{By.Path}' at {Where}";

    static string Describe(SceneObject obj) =>
        obj.GetComponent<Text>() is { } text ? $" \"{text.Content}\"" : "";
}

/// <summary>
/// Finds what another layer hides: texts (where their letters are) and elements that take presses, overlapped by
/// anything a canvas drawn above theirs draws (a banner, an overlay, another scene canvas). Within one canvas the
/// screen's own layout decides (a label on its button, a dialog over its screen), so only other layers count.
/// </summary>
public static class UiOverlapCheck
{
    // Rounding at an edge is not covering.
    const float Slack = 0.5f;

    public static List<UiCover> FindCovered(UiSystem ui, bool withinLayers = false)
    {
        var items = new List<UiDrawItem>();
        ui.CollectDrawList(items);
        var layers = new SceneObject[items.Count];
        for (int i = 0; i < items.Count; i++)
            layers[i] = LayerOf(items[i].Object);

        // Under a dialog's dim backdrop the screen is meant to be out of reach; only what lies on it is checked within its layer.
        int floor = 0;
        var window = new ScreenRect(0, 0, ui.WindowSize.X, ui.WindowSize.Y);
        for (int i = 0; i < items.Count; i++)
            if (items[i].Kind == UiDrawKind.Image && items[i].Image is { RaycastTarget: true } && Covers(items[i].Rect, window))
                floor = i;

        var covers = new List<UiCover>();
        var reported = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < items.Count; i++)
        {
            if (!Needed(ui, items[i], out var area) || reported.Contains(items[i].Object))
                continue;
            bool checkLayer = withinLayers && i >= floor;
            for (int j = i + 1; j < items.Count; j++)
            {
                if (layers[j] == layers[i] && (!checkLayer || Related(items[i].Object, items[j].Object)))
                    continue;
                if (!DrawnArea(ui, items[j], out var over))
                    continue;
                if (Overlap(area, over) is ScreenRect where)
                {
                    covers.Add(new UiCover(items[i].Object, items[j].Object, where));
                    reported.Add(items[i].Object);
                    break;
                }
            }
        }
        return covers;
    }

    /// <summary>A text's letters, or the face of an element that takes presses.</summary>
    static bool Needed(UiSystem ui, in UiDrawItem item, out ScreenRect area)
    {
        area = default;
        if (item.Kind == UiDrawKind.Text)
            return DrawnArea(ui, item, out area);
        if (item.Kind != UiDrawKind.Image || !ui.IsInteractable(item.Object))
            return false;
        area = item.Rect;
        return true;
    }

    /// <summary>Where an item puts something on the screen: a text only where its lines are.</summary>
    static bool DrawnArea(UiSystem ui, in UiDrawItem item, out ScreenRect area)
    {
        area = item.Rect;
        if (item.Color.A == 0)
            return false;
        if (item.Kind != UiDrawKind.Text || item.Text is not { } text)
            return true;
        var size = ui.LayoutText(item, null);
        float x = text.Align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.Right - size.Width,
            _ => area.Center.X - size.Width / 2,
        };
        float y = text.VerticalAlign switch
        {
            TextVerticalAlign.Top => area.Y,
            TextVerticalAlign.Bottom => area.Bottom - size.Height,
            _ => area.Center.Y - size.Height / 2,
        };
        area = new ScreenRect(x, y, size.Width, size.Height);
        return size.Width > 0 && size.Height > 0;
    }

    static bool Covers(ScreenRect r, ScreenRect window) =>
        r.Left <= window.Left + Slack && r.Top <= window.Top + Slack && r.Right >= window.Right - Slack && r.Bottom >= window.Bottom - Slack;

    static ScreenRect? Overlap(ScreenRect a, ScreenRect b)
    {
        float left = MathF.Max(a.Left, b.Left), right = MathF.Min(a.Right, b.Right);
        float top = MathF.Max(a.Top, b.Top), bottom = MathF.Min(a.Bottom, b.Bottom);
        return right - left > Slack && bottom - top > Slack ? new ScreenRect(left, top, right - left, bottom - top) : null;
    }

    static bool Related(SceneObject a, SceneObject b)
    {
        for (var o = b; o != null; o = o.Parent)
            if (o == a)
                return true;
        for (var o = a; o != null; o = o.Parent)
            if (o == b)
                return true;
        return false;
    }

    /// <summary>The outermost canvas above the object: the layer it is drawn in.</summary>
    static SceneObject LayerOf(SceneObject obj)
    {
        var layer = obj;
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null)
                layer = o;
        return layer;
    }
}
