namespace CityBus.Platform.Ads;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The overlay of a showing full-screen ad: a dimmed screen, a card with the creative, its call to action and a
/// close button ("CloseAd"), which has the keyboard focus and answers Back, so Return or Escape closes the ad. A
/// rewarded video also has a progress bar and a line saying when the reward comes; its picture moves while it plays.
/// </summary>
internal sealed class FullScreenAdView
{
    static readonly Vector2 CardSize = new(1280, 860);
    static readonly Vector2 PictureSize = new(1200, 480);

    readonly SceneObject root;
    readonly double videoSeconds;
    readonly UiRect? ball;
    readonly Slider? progress;
    readonly Text? status;
    readonly Text ctaLabel;
    int shownSeconds = -1;

    public FullScreenAdView(SceneObject canvas, AdBase ad, TestCreative creative, bool rewarded, double videoSeconds,
        Action close, Action callToAction)
    {
        Ad = ad;
        Rewarded = rewarded;
        this.videoSeconds = Math.Max(0.0, videoSeconds);
        root = OverlayUi.Fill(canvas, rewarded ? "RewardedVideo" : "Interstitial");
        OverlayUi.Backdrop(root, new Rgba(0, 0, 0, 0xE6));

        var card = OverlayUi.Place(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        OverlayUi.Paint(card, OverlayUi.SolidPanel, OverlayUi.PanelRadius);

        var picture = OverlayUi.Place(card, "Picture", new Vector2(0.5f, 0), new Vector2(0, 40), PictureSize);
        ball = creative.PaintPicture(picture, PictureSize).GetComponent<UiRect>();
        OverlayUi.TestAdBadge(card, new Vector2(64, 64), 1.4f);

        float textTop = 40 + PictureSize.Y + (rewarded ? 70 : 40);
        OverlayUi.PlacedLabel(card, "Headline", Vector2.Zero, new Vector2(40, textTop), new Vector2(760, 80),
            creative.Headline, 60, bold: true, align: TextAlign.Left);
        OverlayUi.PlacedLabel(card, "Body", Vector2.Zero, new Vector2(40, textTop + 80), new Vector2(760, 60),
            creative.Body, 36, align: TextAlign.Left, colour: OverlayUi.SoftWhite);

        var cta = OverlayUi.AmberButton(card, "CallToAction", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(380, 110),
            creative.CallToAction, callToAction);
        ctaLabel = cta.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;

        if (rewarded)
        {
            var bar = OverlayUi.Place(card, "Progress", new Vector2(0.5f, 0), new Vector2(0, 40 + PictureSize.Y + 24), new Vector2(PictureSize.X, 20));
            progress = bar.AddComponent<Slider>();
            progress.BackgroundColor = new Rgba(255, 255, 255, 50);
            progress.FillColor = OverlayUi.Amber;
            status = OverlayUi.PlacedLabel(card, "RewardStatus", new Vector2(0, 1), new Vector2(40, -40), new Vector2(700, 60),
                "", 36, bold: true, align: TextAlign.Left, colour: OverlayUi.Amber);
            ShowStatus();
        }

        var closeButton = OverlayUi.AmberButton(root, "CloseAd", new Vector2(1, 0), new Vector2(-OverlayUi.Margin, OverlayUi.Margin), new Vector2(220, 96),
            "CLOSE", close);
        closeButton.Primary = true;
        closeButton.Shortcuts.Add(MenuActions.Back);
    }

    public AdBase Ad { get; }

    public bool Rewarded { get; }

    /// <summary>Real seconds the video has played.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The video has played to the end.</summary>
    public bool Completed { get; private set; }

    public SceneObject Root => root;

    /// <summary>Plays on by this many real seconds; true in the call in which the video reaches its end.</summary>
    public bool Advance(double seconds)
    {
        if (!Rewarded || Completed)
            return false;
        Elapsed += Math.Max(0.0, seconds);
        float done = videoSeconds <= 0 ? 1f : (float)Math.Min(1.0, Elapsed / videoSeconds);
        progress!.Value = done;
        if (ball != null)
            ball.Position = new Vector2(PictureSize.X * (0.08f + 0.76f * done), ball.Position.Y);
        if (done >= 1f)
            Completed = true;
        ShowStatus();
        return Completed;
    }

    /// <summary>The call to action was used: a test creative has no page to open, so it says so.</summary>
    public void MarkTapped() => ctaLabel.Content = "TEST AD";

    void ShowStatus()
    {
        if (status == null)
            return;
        if (Completed)
        {
            if (shownSeconds != 0)
                status.Content = "Reward earned!";
            shownSeconds = 0;
            return;
        }
        int left = Math.Max(1, (int)Math.Ceiling(videoSeconds - Elapsed));
        if (left == shownSeconds)
            return;
        shownSeconds = left;
        status.Content = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
    }

    public void Remove()
    {
        root.SetActive(false);
        root.Destroy();
    }
}
