/*
 * Tests the dialog that shows a web address when the desktop cannot open it. Each test installs
 * LinkDialog on an AdsGame, makes a link open or fail through the fake host, and then reads the
 * dialog by element name or through the LinkDialog service. Copying is checked on the host's
 * clipboard as well as in the status text.
 */
namespace CityBus.Game.Tests.Core;

using CityBus.Game.Tests.Ads;

public class LinkDialogTests
{
    /// <summary>
    /// Makes a game where opening a link fails. The dialog is installed and the host set up before
    /// Launch, so they are in place for the first screen. With firstStart the terms are left
    /// unaccepted and their screen is showing. The caller disposes the game.
    /// </summary>
    static AdsGame GameWithoutBrowser(bool firstStart = false, bool clipboard = true)
    {
        var game = new AdsGame();
        LinkDialog.Install(game.Game);
        game.Test.Host.FailLinksWith = "this desktop has no known link opener";
        game.Test.Host.HasClipboard = clipboard;
        game.Launch(termsAccepted: !firstStart);
        return game;
    }

    [Fact]
    public void A_terms_link_the_desktop_cannot_open_shows_its_address_over_the_terms_to_copy_and_close()
    {
        using var game = GameWithoutBrowser(firstStart: true);

        game.Click("TermsOfServiceLink");

        Assert.True(game.IsVisible("LinkDialog"));
        Assert.Equal(GameLinks.TermsOfService, game.TextOf("LinkAddress"));
        Assert.Equal(LinkDialog.Title, game.TextOf("LinkTitle"));

        game.Click("CopyLink");

        Assert.Equal(GameLinks.TermsOfService, game.Test.Host.Clipboard);
        Assert.Equal(LinkDialog.Copied, game.TextOf("CopyStatus"));

        game.Click("CloseLinkDialog");

        Assert.False(game.IsVisible("LinkDialog"));
        // Clicking a button of the screen beneath, and reaching the splash, shows that the closed
        // dialog no longer blocks input.
        game.Click("AcceptTerms");
        Assert.Equal(SceneNames.Splash, game.Test.SceneName);
    }

    [Fact]
    public void Without_a_clipboard_the_dialog_says_to_type_the_address()
    {
        using var game = GameWithoutBrowser(clipboard: false);
        game.Game.OpenUrl(GameLinks.MoreApps);
        game.Frames(1);

        game.Click("CopyLink");

        Assert.Equal(LinkDialog.NoClipboard, game.TextOf("CopyStatus"));
        Assert.Null(game.Test.Host.Clipboard);
        // The address has to stay on screen, since typing it out is the only way left to use it.
        Assert.True(game.IsVisible("LinkAddress"));
    }

    [Fact]
    public void A_second_failed_link_replaces_the_address_and_a_long_one_still_fits_its_field()
    {
        using var game = GameWithoutBrowser();
        string longLink = "https://partner.example/policies/privacy/advertising-and-measurement-partners/2024/full-text";

        game.Game.OpenUrl(GameLinks.SocialPage);
        game.Frames(1);
        game.Game.OpenUrl(longLink);
        // A frame passes so that the new address is laid out before the overflow search.
        game.Frames(1);

        Assert.Equal(longLink, game.Game.GetService<LinkDialog>()!.ShownAddress);
        Assert.Empty(game.Game.Ui.FindTextOverflows());
    }

    [Fact]
    public void Links_the_desktop_opens_show_no_dialog()
    {
        // No link failure is set on this host, so the dialog is installed but has no reason to
        // appear.
        using var game = new AdsGame();
        LinkDialog.Install(game.Game);
        game.Launch();

        game.Game.OpenUrl(GameLinks.PrivacyPolicy);
        game.Frames(1);

        Assert.False(game.IsVisible("LinkDialog"));
        Assert.Null(game.Game.GetService<LinkDialog>()!.ShownAddress);
    }
}
