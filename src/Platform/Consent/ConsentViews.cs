/*
 * Builds the terms dialog and the consent dialog as object trees under a given canvas and returns
 * each root. The builders keep no state and never close what they build: each button only calls a
 * delegate passed in, so removing the returned root is left to the caller. The consent dialog
 * grows with its content, so its panel height is summed first and a running y then places the
 * sections and links inside it.
 */
namespace CityBus.Platform.Consent;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;

/// <summary>Lays out the two consent dialogs at the 1920×1080 reference, in the overlays' shared look.</summary>
internal static class ConsentViews
{
    /// <summary>
    /// Anchors are fractions of the parent with y running downwards, so offsets from Bottom are
    /// negative to move up into the panel.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 Bottom = new(0.5f, 1);
    static readonly Vector2 TopLeft = Vector2.Zero;

    public static SceneObject BuildTerms(SceneObject canvas, TermsOfServiceDialog dialog, Action<string> openLink, Action accept)
    {
        var root = OverlayUi.Fill(canvas, "TermsOfServiceDialog");
        OverlayUi.Backdrop(root, OverlayUi.Dimmer);
        var panel = OverlayUi.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 720));
        OverlayUi.Paint(panel, OverlayUi.SolidPanel, OverlayUi.PanelRadius);

        OverlayUi.PlacedLabel(panel, "Title", Top, new Vector2(0, 50), new Vector2(1120, 90), dialog.Title, 64, bold: true);
        OverlayUi.PlacedLabel(panel, "Message", Top, new Vector2(0, 160), new Vector2(1080, 200), dialog.Message, 38,
            colour: OverlayUi.SoftWhite);
        OverlayUi.LinkButton(panel, "TermsOfServiceLink", Top, new Vector2(-290, 400), new Vector2(540, 96),
            "Terms of Service", () => openLink(dialog.TermsOfServiceLink), 36);
        OverlayUi.LinkButton(panel, "PrivacyPolicyLink", Top, new Vector2(290, 400), new Vector2(540, 96),
            "Privacy Policy", () => openLink(dialog.PrivacyPolicyLink), 36);
        // The terms must be accepted: the focus starts on ACCEPT, and Back has nothing to do here.
        OverlayUi.AmberButton(panel, "AcceptTerms", Bottom, new Vector2(0, -50), new Vector2(460, 120), "ACCEPT", accept, 48).Primary = true;
        return root;
    }

    /// <summary>
    /// The widths depend on each other: two link columns fill the panel exactly, 60 + 660 + 60 +
    /// 660 + 60 = 1500. Change one and the others must follow.
    /// </summary>
    const float PanelWidth = 1500;
    const float Inset = 60;
    const float SectionHeight = 210;
    const float LinkRow = 84;
    const float LinkWidth = 660;

    /// <summary>
    /// Asks startValue once per section while building; after that the switches alone hold the
    /// choices until close receives them.
    /// </summary>
    public static SceneObject BuildConsent(SceneObject canvas, ConsentDialog dialog, Func<ConsentSection, bool> startValue,
        Action<string> openLink, Action<IReadOnlyList<(ConsentSection, bool)>> close)
    {
        // Links sit two to a row, rounded up: 3 links need 2 rows, and none gives 0, which leaves
        // out the heading too.
        int linkRows = (dialog.PrivacyPolicyLinks.Count + 1) / 2;
        // Mirrors the layout below: 150 for the title block, the sections, the links with their 60
        // heading, then a 30 gap, the 110 button and a 40 margin. Two sections and three links
        // give 150 + 420 + 228 + 180 = 978. A size changed below must be changed here as well.
        float height = 40 + 90 + 20 + dialog.Sections.Count * SectionHeight
            + (linkRows > 0 ? 60 + linkRows * LinkRow : 0) + 30 + 110 + 40;

        var root = OverlayUi.Fill(canvas, "ConsentDialog");
        OverlayUi.Backdrop(root, OverlayUi.Dimmer);
        var panel = OverlayUi.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, height));
        OverlayUi.Paint(panel, OverlayUi.SolidPanel, OverlayUi.PanelRadius);
        OverlayUi.PlacedLabel(panel, "Title", Top, new Vector2(0, 40), new Vector2(PanelWidth - 2 * Inset, 90), dialog.Title, 60, bold: true);

        // Starts under the title block, matching the 40 + 90 + 20 counted in the height.
        float y = 150;
        var toggles = new List<(ConsentSection, Toggle)>();
        foreach (var section in dialog.Sections)
        {
            toggles.Add((section, AddSection(panel, section, startValue(section), y)));
            y += SectionHeight;
        }

        if (linkRows > 0)
        {
            OverlayUi.PlacedLabel(panel, "PrivacyPoliciesHeading", TopLeft, new Vector2(Inset, y), new Vector2(900, 50),
                "Privacy policies", 34, bold: true, align: TextAlign.Left);
            y += 60;
            for (int i = 0; i < dialog.PrivacyPolicyLinks.Count; i++)
            {
                // Declared inside the loop so that each button's handler captures its own link.
                string link = dialog.PrivacyPolicyLinks[i];
                // Even indexes go left and odd ones right: i = 3 lands at x = 60 + 720 = 780, one
                // row down.
                var at = new Vector2(Inset + (i % 2) * (LinkWidth + 60), y + (i / 2) * LinkRow);
                string shown = ShortForm(link);
                // Shrinks long links to fit the button, reckoning a character as 0.6 of the font
                // size: 50 characters give 620 / 30, about 20.7, while up to 36 stay at 28. The
                // inner Max keeps an empty text from dividing by zero.
                float font = Math.Min(28f, (LinkWidth - 40) / Math.Max(1, shown.Length * 0.6f));
                OverlayUi.LinkButton(panel, "PrivacyPolicy" + (i + 1), TopLeft, at, new Vector2(LinkWidth, 68), shown, () => openLink(link), font);
            }
        }

        // The switches are read when the button is pressed, not when it is built, and are reported
        // in the order of dialog.Sections.
        var done = OverlayUi.AmberButton(panel, "CloseConsent", Bottom, new Vector2(0, -40), new Vector2(420, 110), "DONE",
            () => close(toggles.Select(t => (t.Item1, t.Item2.IsOn)).ToArray()), 48);
        done.Primary = true;
        // Back shares the DONE button, so leaving that way also reports the choices as they stand.
        done.Shortcuts.Add(MenuActions.Back);
        return root;
    }

    static Toggle AddSection(SceneObject panel, ConsentSection section, bool on, float y)
    {
        // The area is 20 shorter than SectionHeight, which leaves the gap before the next section.
        var area = OverlayUi.Place(panel, "Section:" + section.Id, TopLeft, new Vector2(Inset, y), new Vector2(PanelWidth - 2 * Inset, SectionHeight - 20));
        OverlayUi.Paint(area, OverlayUi.Quiet, 24f, blocksPointer: false);
        // The 300 held back keeps the text clear of the switch: text ends at 30 + 1080 = 1110, and
        // the switch starts at 1380 - 30 - 180 = 1170.
        float textWidth = PanelWidth - 2 * Inset - 300;
        OverlayUi.PlacedLabel(area, "Title", TopLeft, new Vector2(30, 16), new Vector2(textWidth, 54), section.Title, 42, bold: true, align: TextAlign.Left);
        OverlayUi.PlacedLabel(area, "Description", TopLeft, new Vector2(30, 74), new Vector2(textWidth, 110), section.Description, 28,
            align: TextAlign.Left, colour: OverlayUi.SoftWhite, vertical: TextVerticalAlign.Top);
        return Switch(area, "ConsentToggle:" + section.Id, on);
    }

    // A sliding switch: a grey track with its knob on the left; the amber "on" face with the knob on the right is
    // the toggle's tick, shown while it is on.
    static Toggle Switch(SceneObject parent, string name, bool on)
    {
        // The toggle sits on the track, and the knobs and the "on" face are painted not to block
        // the pointer, so a press anywhere on the switch is left to the track.
        var track = OverlayUi.Place(parent, name, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(180, 90));
        OverlayUi.Paint(track, OverlayUi.Grey, 45f);
        var knobOff = OverlayUi.Place(track, "KnobOff", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(70, 70));
        OverlayUi.Paint(knobOff, new Rgba(0xD0, 0xD4, 0xDA), 35f, blocksPointer: false);
        var onFace = OverlayUi.Fill(track, "On");
        OverlayUi.Paint(onFace, OverlayUi.Amber, 45f, blocksPointer: false);
        var knobOn = OverlayUi.Place(onFace, "KnobOn", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(70, 70));
        OverlayUi.Paint(knobOn, Rgba.White, 35f, blocksPointer: false);
        var toggle = track.AddComponent<Toggle>();
        toggle.Tick = onFace;
        toggle.IsOn = on;
        return toggle;
    }

    /// <summary>
    /// Shortens a link for display only; the button still opens the full one. A link with neither
    /// scheme comes back unchanged, trailing slash included.
    /// </summary>
    static string ShortForm(string link)
    {
        foreach (string scheme in new[] { "https://", "http://" })
            if (link.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
                return link[scheme.Length..].TrimEnd('/');
        return link;
    }
}
