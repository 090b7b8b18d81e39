namespace CityBus.Engine.UI;

using System.Globalization;
using System.Numerics;

/// <summary>
/// The frame-rate overlay: frames per second and the frame time (mean and slowest) over the last half second, in
/// a small dark panel at the top left above everything else. It never takes the pointer and stays across scene
/// loads. The host hands it each frame's real duration and shows or hides it (the window: F3).
/// </summary>
public sealed class FrameStatsOverlay
{
    /// <summary>Above every scene and overlay.</summary>
    public const int SortOrder = 30000;

    /// <summary>How often the figures are brought up to date.</summary>
    public const double RefreshSeconds = 0.5;

    readonly SceneObject root;
    readonly Text text;
    double sum, slowest, sinceRefresh;
    int frames;

    public FrameStatsOverlay(Game game)
    {
        root = new SceneObject("FrameStats");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var panel = root.AddChild(new SceneObject("FrameStatsPanel"));
        var rect = panel.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Position = new Vector2(16, 16);
        rect.Size = new Vector2(600, 64);
        var back = panel.AddComponent<Image>();
        back.Color = new Rgba(0x00, 0x00, 0x00, 0xC8);
        back.CornerRadius = 12f;
        back.RaycastTarget = false;
        var label = panel.AddChild(new SceneObject("FrameStatsText"));
        var labelRect = label.AddComponent<UiRect>();
        UiRect.Fill(labelRect);
        labelRect.Size = new Vector2(-24, -8);
        text = label.AddComponent<Text>();
        text.FontSize = 30;
        text.Bold = true;
        text.Align = TextAlign.Left;
        text.Wrap = false;
        text.Color = new Rgba(0x7C, 0xFC, 0x8A);
        root.SetActive(false);
        game.Scenes.KeepAcrossLoads(root);
        game.Scenes.Instantiate(root);
    }

    public bool Shown
    {
        get => root.ActiveSelf;
        set => root.SetActive(value);
    }

    /// <summary>What the overlay reads now, e.g. "60 FPS  16.7 ms (max 18.2)"; empty until the first refresh.</summary>
    public string Figures => text.Content;

    public void Toggle() => Shown = !Shown;

    /// <summary>One frame took this many real seconds.</summary>
    public void Record(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds))
            return;
        frames++;
        sum += seconds;
        slowest = Math.Max(slowest, seconds);
        sinceRefresh += seconds;
        if (sinceRefresh < RefreshSeconds - 1e-9)
            return;
        // Only a shown overlay builds its text, so the hidden one costs nothing per frame.
        if (Shown)
            text.Content = string.Format(CultureInfo.InvariantCulture, "{0:0} FPS  {1:0.0} ms (max {2:0.0})",
                frames / sum, sum * 1000 / frames, slowest * 1000);
        frames = 0;
        sum = slowest = sinceRefresh = 0;
    }
}
