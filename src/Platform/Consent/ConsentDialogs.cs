namespace CityBus.Platform.Consent;

using System.Collections;
using CityBus.Engine;
using CityBus.Platform.Ads;

/// <summary>
/// The consent dialogs: the terms-of-service dialog and the consent dialog with switches and privacy-policy links,
/// drawn above every scene. One dialog shows at a time; a dialog asked for while another is up follows it. The
/// answers are kept in the preference store under keys of their own: the terms acceptance and each section's
/// switch, stored when the player closes the dialog.
/// </summary>
public sealed class ConsentDialogs
{
    public const string TermsAcceptedKey = "ConsentDialogs.TermsAccepted";
    public const string SectionKeyPrefix = "ConsentDialogs.Section.";
    public const int SortOrder = 1300;

    readonly Game game;
    readonly SceneObject canvas;
    readonly Queue<Func<SceneObject>> waiting = new();
    SceneObject? open;

    public ConsentDialogs(Game game)
    {
        this.game = game;
        canvas = OverlayUi.CreatePersistentCanvas(game, "ConsentDialogs", SortOrder);
    }

    /// <summary>Whether a dialog of this plug-in is on screen (or waiting for its turn).</summary>
    public bool IsDialogVisible => open != null || waiting.Count > 0;

    /// <summary>The dialog on screen, or null.</summary>
    public SceneObject? OpenDialog => open;

    public bool HasAcceptedTerms => game.Prefs.GetInt(TermsAcceptedKey, 0) == 1;

    /// <summary>
    /// Shows the terms dialog. Once the player has accepted and the dialog has closed, the acceptance is stored and
    /// <paramref name="onAccepted"/> is called (on the main thread, in the same frame).
    /// </summary>
    public void Show(TermsOfServiceDialog dialog, Action onAccepted)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(onAccepted);
        Enqueue(() => ConsentViews.BuildTerms(canvas, dialog, game.OpenUrl, () => AcceptTerms(onAccepted)));
    }

    /// <summary>Shows the consent dialog; its switches start at the stored answers, or at their initial values.</summary>
    public void Show(ConsentDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        Enqueue(() => ConsentViews.BuildConsent(canvas, dialog, StartValue, game.OpenUrl, StoreAnswersAndClose));
    }

    /// <summary>Shows the dialog, then waits frame by frame (as a timed sequence) until no dialog is visible.</summary>
    public IEnumerator ShowAndWait(ConsentDialog dialog)
    {
        Show(dialog);
        while (IsDialogVisible)
            yield return null;
    }

    public ConsentAnswer GetAnswer(string sectionId) =>
        game.Prefs.GetInt(SectionKeyPrefix + sectionId, -1) switch
        {
            1 => ConsentAnswer.Yes,
            0 => ConsentAnswer.No,
            _ => ConsentAnswer.NotAnswered,
        };

    bool StartValue(ConsentSection section) => GetAnswer(section.Id) switch
    {
        ConsentAnswer.Yes => true,
        ConsentAnswer.No => false,
        _ => section.InitialValue,
    };

    void Enqueue(Func<SceneObject> build)
    {
        waiting.Enqueue(build);
        if (open == null)
            ShowNext();
    }

    void ShowNext()
    {
        open = waiting.Count > 0 ? waiting.Dequeue()() : null;
    }

    void AcceptTerms(Action onAccepted)
    {
        game.Prefs.SetInt(TermsAcceptedKey, 1);
        game.Prefs.Save();
        Close();
        try
        {
            onAccepted();
        }
        catch (Exception e)
        {
            game.Log.Error($"Consent: the terms-accepted callback failed: {e.GetType().Name}: {e.Message}");
        }
    }

    void StoreAnswersAndClose(IReadOnlyList<(ConsentSection Section, bool On)> answers)
    {
        foreach (var (section, on) in answers)
            game.Prefs.SetInt(SectionKeyPrefix + section.Id, on ? 1 : 0);
        game.Prefs.Save();
        Close();
    }

    void Close()
    {
        if (open != null)
        {
            open.SetActive(false);
            open.Destroy();
        }
        open = null;
        ShowNext();
    }
}
