namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;

/// <summary>
/// When the desktop cannot open one of the game's links (no browser, or its opener gave up), shows the address
/// over everything, including the consent dialogs, with a button that copies it to the clipboard, so the player
/// can still reach the terms, the privacy policy or the store page.
/// </summary>
public sealed class LinkDialog
{
    /// <summary>Above the consent dialogs, whose links lead here, and below the toast.</summary>
    public const int SortOrder = 1350;

    public const string Title = "OPEN THIS LINK YOURSELF";
    public const string Message = "Your desktop could not open the link. Copy the address and paste it into your browser.";
    public const string Copied = "Copied: paste it into your browser.";
    public const string NoClipboard = "No clipboard here: type the address into your browser.";

    const float AddressFontSize = 40f;

    readonly Game game;
    readonly SceneObject root;
    readonly Text address;
    readonly Text status;

    LinkDialog(Game game)
    {
        this.game = game;
        var canvas = OverlayUi.CreatePersistentCanvas(game, "LinkDialogs", SortOrder);
        root = OverlayUi.Fill(canvas, "LinkDialog");
        OverlayUi.Backdrop(root, OverlayUi.Dimmer);
        var panel = OverlayUi.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1320, 660));
        OverlayUi.Paint(panel, OverlayUi.SolidPanel, OverlayUi.PanelRadius);
        var top = new Vector2(0.5f, 0);
        OverlayUi.PlacedLabel(panel, "LinkTitle", top, new Vector2(0, 50), new Vector2(1200, 90), Title, 60, bold: true, colour: OverlayUi.Amber);
        OverlayUi.PlacedLabel(panel, "Message", top, new Vector2(0, 150), new Vector2(1160, 110), Message, 36, colour: OverlayUi.SoftWhite);
        var field = OverlayUi.Place(panel, "AddressField", top, new Vector2(0, 285), new Vector2(1160, 100));
        OverlayUi.Paint(field, OverlayUi.Quiet, 20f, blocksPointer: false);
        address = OverlayUi.Label(OverlayUi.Fill(field, "LinkAddress", 24f), "", AddressFontSize, bold: true);
        address.Wrap = false;
        status = OverlayUi.PlacedLabel(panel, "CopyStatus", top, new Vector2(0, 395), new Vector2(1160, 50), "", 30, colour: OverlayUi.SoftWhite);
        var bottom = new Vector2(0.5f, 1);
        OverlayUi.AmberButton(panel, "CopyLink", bottom, new Vector2(-230, -50), new Vector2(420, 120), "COPY", Copy, 48);
        OverlayUi.LinkButton(panel, "CloseLinkDialog", bottom, new Vector2(230, -50), new Vector2(420, 120), "CLOSE", Close, 44);
        root.SetActive(false);
        game.Links.NotOpened += (url, _) => Show(url);
    }

    /// <summary>Builds the dialog, hidden, for this game; call once after the platform stand-ins are installed.</summary>
    public static LinkDialog Install(Game game)
    {
        var dialog = new LinkDialog(game);
        game.AddService(dialog);
        return dialog;
    }

    /// <summary>The address on screen, or null while the dialog is closed.</summary>
    public string? ShownAddress => root.ActiveSelf ? address.Content : null;

    void Show(string url)
    {
        address.Content = url;
        // A long address gets smaller letters rather than running out of its field.
        float room = address.SceneObject.Parent!.GetComponent<UiRect>()!.Size.X - 48f;
        float width = TextLayout.Measure(url, AddressFontSize, bold: true, float.PositiveInfinity, wrap: false, game.Ui.TextMeasurer).Width;
        address.FontSize = width > room ? MathF.Max(16f, AddressFontSize * room / width) : AddressFontSize;
        status.Content = "";
        root.SetActive(true);
    }

    void Copy()
    {
        bool copied = game.Host.SetClipboardText(address.Content);
        status.Content = copied ? Copied : NoClipboard;
        game.Log.Write(copied ? $"Link copied: {address.Content}" : "Warning: no clipboard to copy the link to");
    }

    void Close() => root.SetActive(false);
}
