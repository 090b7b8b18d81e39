/*
 * Drives the terms and consent dialogs as a player would: show a dialog, step a frame, click
 * elements by name, then check stored answers, opened links and callbacks. Terms and AdsDialog
 * supply the dialogs, and Asker waits for one from inside a script. After a click the tests mostly
 * assert at once, without stepping a frame, so closing, storing and calling back have to happen
 * within the click.
 */
namespace CityBus.Platform.Tests.Consent;

using System.Collections;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;
using CityBus.Platform.Consent;
using CityBus.Platform.Tests.Ads;

public class ConsentDialogTests
{
    static readonly TermsOfServiceDialog Terms = new("https://game.example/terms", "https://game.example/privacy");

    /// <summary>
    /// Builds a new dialog with one section. Its key "Ads" names both the stored answer and the
    /// switch "ConsentToggle:Ads", and the three addresses become PrivacyPolicy1 to PrivacyPolicy3
    /// in the order added. The initial value counts only while no answer is stored.
    /// </summary>
    static ConsentDialog AdsDialog(bool initial = true) => new ConsentDialog.Builder()
        .AddSection(new ConsentSection("Ads", "Ads Personalization", "Ads tailored to you.", initial))
        .AddPrivacyPolicy("https://one.example/privacy")
        .AddPrivacyPolicy("https://two.example/privacy")
        .AddPrivacyPolicy("https://three.example/privacy")
        .Build();

    [Fact]
    public void The_terms_dialog_waits_for_acceptance_then_closes_stores_it_and_calls_back_once()
    {
        using var game = new OverlayGame();
        var consent = game.Platform.Consent;
        int accepted = 0;

        consent.Show(Terms, () =>
        {
            accepted++;
            // Runs inside the callback: the dialog must already be closed by then, so game code
            // called from here does not find it still up.
            Assert.False(consent.IsDialogVisible);
        });
        // Ten idle frames show that time alone never counts as acceptance.
        game.Frames(10);
        Assert.Equal(0, accepted);
        Assert.True(consent.IsDialogVisible);
        Assert.False(consent.HasAcceptedTerms);

        game.Click("AcceptTerms");

        Assert.Equal(1, accepted);
        Assert.True(consent.HasAcceptedTerms);
        Assert.Equal(1, game.Game.Prefs.GetInt(ConsentDialogs.TermsAcceptedKey));
        Assert.Null(game.Find("AcceptTerms"));
    }

    [Fact]
    public void The_terms_dialogs_two_links_open_their_documents()
    {
        using var game = new OverlayGame();
        game.Platform.Consent.Show(Terms, () => { });
        game.Frames(1);

        game.Click("TermsOfServiceLink");
        game.Click("PrivacyPolicyLink");

        Assert.Equal(["https://game.example/terms", "https://game.example/privacy"], game.Host.OpenedUrls);
        // Following a link is not an answer, so the dialog has to stay up.
        Assert.True(game.Platform.Consent.IsDialogVisible);
    }

    /// <summary>
    /// The switch starts on, so closing without a click stores Yes, and one click turns it off and
    /// stores No.
    /// </summary>
    [Theory]
    [InlineData(false, ConsentAnswer.Yes)]
    [InlineData(true, ConsentAnswer.No)]
    public void Closing_the_consent_dialog_stores_each_switch_as_its_answer(bool flip, ConsentAnswer expected)
    {
        using var game = new OverlayGame();
        var consent = game.Platform.Consent;
        Assert.Equal(ConsentAnswer.NotAnswered, consent.GetAnswer("Ads"));

        consent.Show(AdsDialog());
        game.Frames(1);
        Assert.True(game.Find("ConsentToggle:Ads")!.GetComponent<Toggle>()!.IsOn);
        if (flip)
            game.Click("ConsentToggle:Ads");
        // Flipping the switch stores nothing yet; the answer is written when the dialog closes.
        Assert.Equal(ConsentAnswer.NotAnswered, consent.GetAnswer("Ads"));
        game.Click("CloseConsent");

        Assert.Equal(expected, consent.GetAnswer("Ads"));
        Assert.False(consent.IsDialogVisible);
    }

    [Fact]
    public void The_next_consent_dialog_starts_at_the_stored_answer()
    {
        using var game = new OverlayGame();
        var consent = game.Platform.Consent;
        consent.Show(AdsDialog());
        game.Frames(1);
        game.Click("ConsentToggle:Ads");
        game.Click("CloseConsent");

        // Asks for an initial value opposite to the stored No, so a switch that comes up off can
        // only have got its state from the stored answer.
        consent.Show(AdsDialog(initial: true));
        game.Frames(1);

        var toggle = game.Find("ConsentToggle:Ads")!.GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Tick!.ActiveSelf);
    }

    [Fact]
    public void The_privacy_policy_links_are_listed_and_opened_in_their_order()
    {
        using var game = new OverlayGame();
        game.Platform.Consent.Show(AdsDialog());
        game.Frames(1);

        Assert.Equal(
            ["one.example/privacy", "two.example/privacy", "three.example/privacy"],
            Enumerable.Range(1, 3).Select(i => game.Find("PrivacyPolicy" + i)!.GetComponentInChildren<Text>()!.Content));
        // Clicked out of order, third before first, to prove that each link carries its own
        // address.
        game.Click("PrivacyPolicy3");
        game.Click("PrivacyPolicy1");

        Assert.Equal(["https://three.example/privacy", "https://one.example/privacy"], game.Host.OpenedUrls);
    }

    /// <summary>
    /// A small script that waits for a dialog in a sequence. Ask starts Run, which is held at its
    /// yield until the dialog has closed and then records the frame in which it went on.
    /// </summary>
    sealed class Asker : ScriptComponent
    {
        public bool Done;
        public long EndedAtFrame;

        public void Ask(ConsentDialogs consent, ConsentDialog dialog) => RunSequence(Run(consent, dialog));

        IEnumerator Run(ConsentDialogs consent, ConsentDialog dialog)
        {
            yield return consent.ShowAndWait(dialog);
            Done = true;
            EndedAtFrame = Game.Time.FrameCount;
        }
    }

    [Fact]
    public void Show_and_wait_ends_in_the_frame_after_the_dialog_closed_at_any_time_scale()
    {
        Asker asker = null!;
        using var game = new OverlayGame(scene: c => asker = c.Add(new SceneObject("Asker")).AddComponent<Asker>());
        // Scaled time stands still at zero, so a wait that counted on it would never end.
        game.Game.Time.TimeScale = 0;
        asker.Ask(game.Platform.Consent, AdsDialog());
        game.Frames(20);
        Assert.False(asker.Done);

        game.Click("CloseConsent");
        long closedAt = game.Game.Time.FrameCount;
        game.Frames(1);

        Assert.True(asker.Done);
        // The sequence may resume in the frame of the click or the one after: with closedAt at 21,
        // both 21 and 22 pass.
        Assert.InRange(asker.EndedAtFrame, closedAt, closedAt + 1);
    }

    [Fact]
    public void A_dialog_asked_for_while_another_is_up_follows_it()
    {
        using var game = new OverlayGame();
        var consent = game.Platform.Consent;
        bool accepted = false;
        consent.Show(Terms, () => accepted = true);
        consent.Show(AdsDialog());
        game.Frames(1);
        // The second dialog is held back, so its close button does not exist while the terms are
        // up.
        Assert.Null(game.Find("CloseConsent"));

        game.Click("AcceptTerms");
        Assert.True(accepted);
        // Still true, because the waiting dialog takes the place of the accepted one without a
        // frame in between.
        Assert.True(consent.IsDialogVisible);
        game.Click("CloseConsent");

        Assert.False(consent.IsDialogVisible);
    }

    [Fact]
    public void A_dialog_covers_the_scenes_buttons_and_survives_a_scene_load()
    {
        SceneObject play = null!;
        using var game = new OverlayGame(scene: c =>
        {
            var canvas = c.Add(new SceneObject("Canvas"));
            canvas.AddComponent<Canvas>();
            play = OverlayUi.Place(canvas, "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1900, 1000));
            OverlayUi.Paint(play, Rgba.White);
            play.AddComponent<Button>();
        });
        game.Platform.Consent.Show(AdsDialog());
        game.Frames(1);
        Assert.True(game.Game.Ui.IsCovered(play, out _));

        // Replaces the scene the dialog was opened over. The click below works only if the dialog
        // does not go away with that scene.
        game.Game.Scenes.LoadScene("Second");
        game.Frames(1);

        game.Click("CloseConsent");
        Assert.False(game.Platform.Consent.IsDialogVisible);
    }

    [Fact]
    public void Both_dialogs_fit_their_texts()
    {
        using var game = new OverlayGame();
        // Uses longer content than AdsDialog, with a full paragraph, five links and one very long
        // address, to press the layout harder. The terms dialog is accepted first because this one
        // would otherwise wait behind it.
        var dialog = new ConsentDialog.Builder()
            .AddSection(new ConsentSection("Ads", "Ads Personalization",
                "When enabled, you'll see ads that are more relevant to you. Otherwise, you will still receive ads, " +
                "but they will no longer be tailored toward you.", true))
            .AddPrivacyPolicy("https://ads.example/privacy")
            .AddPrivacyPolicy("https://engine-ads.example/privacy")
            .AddPrivacyPolicy("https://citybus.example/privacy")
            .AddPrivacyPolicy("https://second-ads.example/privacy")
            .AddPrivacyPolicy("https://analytics.example/privacy-policy-with-a-rather-long-address")
            .Build();

        game.Platform.Consent.Show(Terms, () => { });
        game.Frames(1);
        Assert.Empty(game.Overflows());
        game.Click("AcceptTerms");

        game.Platform.Consent.Show(dialog);
        game.Frames(1);
        Assert.Empty(game.Overflows());
    }
}
