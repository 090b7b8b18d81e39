/*
 * Draws the achievements and leaderboard screens on one persistent canvas from rows the caller has
 * already gathered. Both Show methods go through Open, which closes any earlier screen, builds the
 * common frame and remembers its root in the open field; they then add a notice or up to four
 * rows. A screen is a snapshot: later progress, scores or a sign-in appear only when it is opened
 * again.
 */
namespace CityBus.Platform.GameServices;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;

/// <summary>
/// The platform's own achievements and leaderboard screens: an overlay above every scene, closed with its
/// "CloseServices" button. One screen shows at a time; opening one replaces the other.
/// </summary>
internal sealed class GameServicesScreens
{
    /// <summary>
    /// Lower than the toasts' sort order of 1400, so a toast still appears over these screens.
    /// </summary>
    public const int SortOrder = 1200;
    /// <summary>
    /// Four rows are what the panel holds: they start at 200 and step by 124, so the "more" line
    /// sits at 696 to 746, just above the CLOSE button, which begins at 920 - 40 - 110 = 770.
    /// </summary>
    const int MaxRows = 4;
    const float RowHeight = 112;
    const float RowStep = 124;

    /// <summary>
    /// Progress is a percentage, and 100 or more counts as unlocked.
    /// </summary>
    internal sealed record AchievementRow(string Title, string Description, double Progress);

    /// <summary>
    /// A null Best means no score was posted; 0 is a real score and is shown as one.
    /// </summary>
    internal sealed record BoardRow(string Title, long? Best);

    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 TopLeft = Vector2.Zero;

    readonly SceneObject canvas;
    /// <summary>
    /// Root of the screen now up, or null when there is none; IsShowing and Close both rely on it.
    /// </summary>
    SceneObject? open;

    public GameServicesScreens(Game game) => canvas = OverlayUi.CreatePersistentCanvas(game, "GameServicesScreens", SortOrder);

    public bool IsShowing => open != null;

    public void ShowAchievements(LocalPlayer player, IReadOnlyList<AchievementRow> rows)
    {
        // Counts the whole list, so the subtitle can report more unlocked achievements than the
        // rows on screen.
        int unlocked = rows.Count(r => r.Progress >= 100);
        var panel = Open("AchievementsScreen", "Achievements",
            player.Authenticated ? $"Signed in as {player.UserName} - {unlocked} of {rows.Count} unlocked" : "Not signed in");
        // The frame is already up at this point, so a signed-out player still gets a screen that
        // can be closed, with a notice in place of rows.
        if (!player.Authenticated)
        {
            Notice(panel, "Sign in to see your achievements.");
            return;
        }
        // No return is needed here: with zero rows the loop and More add nothing.
        if (rows.Count == 0)
            Notice(panel, "No achievements yet.");
        for (int i = 0; i < Math.Min(rows.Count, MaxRows); i++)
        {
            var r = rows[i];
            bool done = r.Progress >= 100;
            // Rounds down so that 99.6 reads "99%" and never "100%" while still locked; progress
            // above 0 but below 1 reads "0%" rather than "Locked".
            string status = done ? "Unlocked" : r.Progress > 0 ? Math.Floor(r.Progress).ToString(CultureInfo.InvariantCulture) + "%" : "Locked";
            Row(panel, i, r.Title, r.Description, status, done);
        }
        More(panel, rows.Count);
    }

    public void ShowLeaderboards(LocalPlayer player, IReadOnlyList<BoardRow> rows)
    {
        var panel = Open("LeaderboardScreen", "Leaderboards",
            player.Authenticated ? $"Signed in as {player.UserName}" : "Not signed in");
        if (!player.Authenticated)
        {
            Notice(panel, "Sign in to see the leaderboards.");
            return;
        }
        if (rows.Count == 0)
            Notice(panel, "No leaderboards yet.");
        for (int i = 0; i < Math.Min(rows.Count, MaxRows); i++)
        {
            var r = rows[i];
            // The invariant culture keeps the grouping the same on every device: 12500 reads
            // "12,500".
            string best = r.Best is long b ? "Your best: " + b.ToString("N0", CultureInfo.InvariantCulture) : "No score posted yet";
            // The "#1" depends only on the player having a score; no other players' scores are
            // compared.
            Row(panel, i, r.Title, best, r.Best != null ? "#1" : "-", r.Best != null);
        }
        More(panel, rows.Count);
    }

    /// <summary>
    /// Closing first keeps a single root on the canvas. The returned panel is where the caller adds
    /// its content, while the root goes into the open field so that Close removes the backdrop
    /// along with the panel.
    /// </summary>
    SceneObject Open(string name, string title, string subtitle)
    {
        Close();
        var root = OverlayUi.Fill(canvas, name);
        OverlayUi.Backdrop(root, OverlayUi.Dimmer);
        var panel = OverlayUi.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 920));
        OverlayUi.Paint(panel, OverlayUi.SolidPanel, OverlayUi.PanelRadius);
        OverlayUi.PlacedLabel(panel, "Title", Top, new Vector2(0, 40), new Vector2(1200, 90), title, 64, bold: true);
        OverlayUi.PlacedLabel(panel, "Subtitle", Top, new Vector2(0, 130), new Vector2(1200, 50), subtitle, 32, colour: OverlayUi.SoftWhite);
        var close = OverlayUi.AmberButton(panel, "CloseServices", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 110), "CLOSE", Close, 48);
        close.Primary = true;
        close.Shortcuts.Add(MenuActions.Back);
        open = root;
        return panel;
    }

    static void Notice(SceneObject panel, string message) =>
        OverlayUi.PlacedLabel(panel, "Notice", Top, new Vector2(0, 340), new Vector2(1200, 80), message, 40);

    /// <summary>
    /// Index counts from zero while object names count from one, so index 2 is "Row3" at y = 200 +
    /// 248 = 448. The text columns end at 980 and the status starts at 1280 - 30 - 260 = 990, so
    /// widening one runs into the other.
    /// </summary>
    static void Row(SceneObject panel, int index, string title, string detail, string status, bool highlighted)
    {
        var row = OverlayUi.Place(panel, "Row" + (index + 1), TopLeft, new Vector2(60, 200 + index * RowStep), new Vector2(1280, RowHeight));
        OverlayUi.Paint(row, OverlayUi.Quiet, 24f, blocksPointer: false);
        var icon = OverlayUi.Place(row, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(80, 80));
        OverlayUi.Paint(icon, highlighted ? OverlayUi.Amber : OverlayUi.Grey, 40f, blocksPointer: false);
        var inner = OverlayUi.Place(icon, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
        OverlayUi.Paint(inner, new Rgba(0xFF, 0xFF, 0xFF, 0xB0), 18f, blocksPointer: false);
        OverlayUi.PlacedLabel(row, "Title", TopLeft, new Vector2(130, 12), new Vector2(850, 50), title, 38, bold: true, align: TextAlign.Left);
        OverlayUi.PlacedLabel(row, "Detail", TopLeft, new Vector2(130, 62), new Vector2(850, 40), detail, 26,
            align: TextAlign.Left, colour: OverlayUi.SoftWhite);
        OverlayUi.PlacedLabel(row, "Status", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(260, 60), status, 34, bold: true,
            align: TextAlign.Right, colour: highlighted ? OverlayUi.Amber : OverlayUi.SoftWhite);
    }

    /// <summary>
    /// Says how many rows were left out, in the place where a fifth row would start: 7 rows give
    /// "and 3 more", and 4 or fewer give nothing.
    /// </summary>
    static void More(SceneObject panel, int count)
    {
        if (count > MaxRows)
            OverlayUi.PlacedLabel(panel, "More", Top, new Vector2(0, 200 + MaxRows * RowStep), new Vector2(1200, 50),
                $"and {count - MaxRows} more", 30, colour: OverlayUi.SoftWhite);
    }

    void Close()
    {
        // Open calls this even when no screen is up, so having nothing to close is a normal case.
        if (open == null)
            return;
        // Hidden before it is destroyed, so the old screen is out of view whenever the destruction
        // takes effect.
        open.SetActive(false);
        open.Destroy();
        open = null;
    }
}
