namespace CityBus.Platform.Consent;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;

/// <summary>
/// The native toast: a short message in a pill at the bottom centre, above everything, for a few seconds of
/// real time. It never takes the pointer. Toasts asked for while one shows follow it in turn.
/// </summary>
public sealed class NativeToast : IToast
{
    public const float LongSeconds = 3.5f;
    public const float ShortSeconds = 2f;
    public const int SortOrder = 1400;
    const int MaxWaiting = 4;
    const float FontSize = 36;
    const float MaxWidth = 1600;

    readonly Game game;
    readonly SceneObject panel;
    readonly UiRect panelRect;
    readonly Text text;
    readonly Queue<(string Text, float Seconds)> waiting = new();
    readonly List<string> shown = new();
    float left;

    public NativeToast(Game game)
    {
        this.game = game;
        var canvas = OverlayUi.CreatePersistentCanvas(game, "Toasts", SortOrder);
        panel = OverlayUi.Place(canvas, "ToastPanel", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(600, 100));
        panelRect = panel.GetComponent<UiRect>()!;
        OverlayUi.Paint(panel, new Rgba(0x10, 0x18, 0x20, 0xE6), 50f, blocksPointer: false);
        var label = OverlayUi.Fill(panel, "Toast", 24f);
        text = OverlayUi.Label(label, "", FontSize, bold: true);
        panel.SetActive(false);
        game.FrameEnded += OnFrameEnded;
    }

    /// <summary>The text on screen, or null while no toast shows.</summary>
    public string? CurrentText => panel.ActiveSelf ? text.Content : null;

    /// <summary>Every toast shown so far, in order.</summary>
    public IReadOnlyList<string> History => shown;

    public void ShowLongToast(string message) => Show(message, LongSeconds);

    public void ShowShortToast(string message) => Show(message, ShortSeconds);

    void Show(string message, float seconds)
    {
        if (panel.ActiveSelf)
        {
            if (waiting.Count < MaxWaiting)
                waiting.Enqueue((message, seconds));
            return;
        }
        Present(message, seconds);
    }

    void Present(string message, float seconds)
    {
        text.Content = message;
        var size = TextLayout.Measure(message, FontSize, bold: true, MaxWidth - 80, wrap: true, game.Ui.TextMeasurer);
        panelRect.Size = new Vector2(Math.Max(400, size.Width + 96), size.Height + 60);
        panel.SetActive(true);
        shown.Add(message);
        left = seconds;
    }

    void OnFrameEnded()
    {
        if (!panel.ActiveSelf)
            return;
        left -= game.Time.UnscaledDeltaTime;
        if (left > 0)
            return;
        panel.SetActive(false);
        if (waiting.Count > 0)
        {
            var (message, seconds) = waiting.Dequeue();
            Present(message, seconds);
        }
    }
}
