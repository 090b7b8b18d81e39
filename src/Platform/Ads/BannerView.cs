namespace CityBus.Platform.Ads;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A banner (or medium rectangle) at one of the screen anchors. It shows itself as soon as it has loaded and stays
/// on screen, above every scene and across scene loads, until hidden or destroyed. A banner whose load failed
/// stays without content. A banner keeps a strip of the window that screens lay out clear of; a medium rectangle,
/// too big for a screen to make room for, is a box over it: a dim backdrop takes the presses meant for the screen,
/// and its close button ("CloseRectangle") has the focus and answers Back, so the player can always put it away.
/// </summary>
public sealed class BannerView : AdBase
{
    static readonly Rgba RectangleBackdrop = new(0, 0, 0, 0x80);

    bool hidden;
    SceneObject? view;
    SceneObject? face;
    TestCreative? viewCreative;

    internal BannerView(LocalAdNetwork network, string unitId, AdSize size, AdAnchor anchor)
        : base(network, unitId, AdFormat.Banner)
    {
        Size = size;
        Anchor = anchor;
    }

    public AdSize Size { get; }

    public AdAnchor Anchor { get; }

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Whether the banner is drawn now.</summary>
    public bool IsShowing => view is { ActiveInHierarchy: true };

    public bool IsLoaded => HasLoaded;

    /// <summary>A strip along an edge (a banner), as opposed to a box (a medium rectangle).</summary>
    public bool IsStrip => Size.Height < Size.Width / 2;

    /// <summary>The scene object that draws the ad itself, once it has loaded.</summary>
    public SceneObject? View => face;

    public void Show()
    {
        hidden = false;
        Network.RefreshBanners();
    }

    public void Hide()
    {
        hidden = true;
        Network.RefreshBanners();
    }

    public override void Destroy()
    {
        base.Destroy();
        Network.RefreshBanners();
    }

    /// <summary>Main thread: brings the drawn banner in line with the ad's state; false once it is gone for good.</summary>
    internal bool Refresh(SceneObject canvas, float density)
    {
        if (IsDestroyed)
        {
            RemoveView();
            return false;
        }
        var creative = Creative;
        if (creative != viewCreative)
        {
            RemoveView();
            if (creative != null)
                view = Build(canvas, creative, density);
            viewCreative = creative;
        }
        view?.SetActive(!hidden);
        return true;
    }

    void RemoveView()
    {
        view?.SetActive(false);
        view?.Destroy();
        view = null;
        face = null;
        viewCreative = null;
    }

    SceneObject Build(SceneObject canvas, TestCreative creative, float density)
    {
        var size = new Vector2(Size.Width, Size.Height) * density;
        var layer = IsStrip ? canvas : OverlayUi.Fill(canvas, "MediumRectangleLayer");
        if (!IsStrip)
            OverlayUi.Backdrop(layer, RectangleBackdrop);
        var root = OverlayUi.Place(layer, IsStrip ? "Banner" : "MediumRectangle", AnchorPoint(Anchor), Vector2.Zero, size);
        OverlayUi.Paint(root, OverlayUi.SolidPanel, 12f);
        var button = root.AddComponent<Button>();
        button.PressedColor = new Rgba(230, 230, 230);
        // The ad itself is for the pointer only; the keys stay with the screen's buttons, or the rectangle's close.
        button.Focusable = false;
        button.Clicked += Tapped;
        face = root;
        if (IsStrip)
        {
            LayOutBanner(root, creative, size);
            return root;
        }
        LayOutRectangle(root, creative, size);
        float pad = size.X * 0.04f, side = size.X * 0.15f;
        var close = OverlayUi.AmberButton(root, "CloseRectangle", new Vector2(1, 0), new Vector2(-pad, pad), new Vector2(side, side),
            "X", () => Network.CloseRectangle(this), side * 0.5f);
        close.Primary = true;
        close.Shortcuts.Add(MenuActions.Back);
        return layer;
    }

    static void LayOutBanner(SceneObject root, TestCreative creative, Vector2 size)
    {
        float h = size.Y;
        var picture = OverlayUi.Place(root, "Picture", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(h - 16, h - 16));
        creative.PaintPicture(picture, new Vector2(h - 16, h - 16));
        float textLeft = h + 8;
        float ctaWidth = size.X * 0.24f;
        float textWidth = size.X - textLeft - ctaWidth - 24;
        OverlayUi.PlacedLabel(root, "Headline", new Vector2(0, 0), new Vector2(textLeft, h * 0.1f), new Vector2(textWidth, h * 0.44f),
            creative.Headline, h * 0.3f, bold: true, align: TextAlign.Left);
        OverlayUi.PlacedLabel(root, "Body", new Vector2(0, 1), new Vector2(textLeft, -h * 0.1f), new Vector2(textWidth, h * 0.4f),
            creative.Body, h * 0.2f, align: TextAlign.Left, colour: OverlayUi.SoftWhite);
        var cta = OverlayUi.Place(root, "CallToAction", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(ctaWidth, h * 0.62f));
        OverlayUi.Paint(cta, OverlayUi.Amber, h * 0.2f, blocksPointer: false);
        OverlayUi.Label(OverlayUi.Fill(cta, "Label", 4f), creative.CallToAction, h * 0.24f, bold: true).Wrap = false;
        OverlayUi.TestAdBadge(root, new Vector2(4, 4), h / 150f);
    }

    static void LayOutRectangle(SceneObject root, TestCreative creative, Vector2 size)
    {
        float pad = size.X * 0.04f;
        var pictureSize = new Vector2(size.X - 2 * pad, size.Y * 0.56f);
        var picture = OverlayUi.Place(root, "Picture", new Vector2(0.5f, 0), new Vector2(0, pad), pictureSize);
        creative.PaintPicture(picture, pictureSize);
        float below = pad + pictureSize.Y + pad * 0.5f;
        OverlayUi.PlacedLabel(root, "Headline", new Vector2(0, 0), new Vector2(pad, below), new Vector2(size.X - 2 * pad, size.Y * 0.11f),
            creative.Headline, size.Y * 0.075f, bold: true, align: TextAlign.Left);
        OverlayUi.PlacedLabel(root, "Body", new Vector2(0, 0), new Vector2(pad, below + size.Y * 0.11f), new Vector2(size.X * 0.55f, size.Y * 0.16f),
            creative.Body, size.Y * 0.05f, align: TextAlign.Left, colour: OverlayUi.SoftWhite, vertical: TextVerticalAlign.Top);
        var cta = OverlayUi.Place(root, "CallToAction", new Vector2(1, 1), new Vector2(-pad, -pad), new Vector2(size.X * 0.34f, size.Y * 0.13f));
        OverlayUi.Paint(cta, OverlayUi.Amber, size.Y * 0.05f, blocksPointer: false);
        OverlayUi.Label(OverlayUi.Fill(cta, "Label", 4f), creative.CallToAction, size.Y * 0.055f, bold: true).Wrap = false;
        OverlayUi.TestAdBadge(root, new Vector2(pad + 6, pad + 6), size.X / 600f);
    }

    // A tap opens the advertiser's page in a real network; a test creative only reports it.
    void Tapped()
    {
        PostOpening();
        Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        PostClosed();
    }

    internal static Vector2 AnchorPoint(AdAnchor anchor) => anchor switch
    {
        AdAnchor.Top => new Vector2(0.5f, 0),
        AdAnchor.Bottom => new Vector2(0.5f, 1),
        AdAnchor.TopLeft => new Vector2(0, 0),
        AdAnchor.TopRight => new Vector2(1, 0),
        AdAnchor.BottomLeft => new Vector2(0, 1),
        AdAnchor.BottomRight => new Vector2(1, 1),
        _ => new Vector2(0.5f, 0.5f),
    };
}
