namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The settings screen, opened over the main menu or the pause panel (which keeps the level frozen): one section
/// at a time (sound, display, quality, controls, keys), chosen by the tabs along the top, and a close button back
/// to what was under it. Changes take effect and are kept as they are made; closing only writes them out. The
/// pause panel mutes the game; while the screen is open the mute is lifted, so the volumes can be heard as they
/// are set, and closing puts it back. The keyboard and gamepad focus starts on the first tab, Back closes, and the
/// focus goes back to the button that opened it.
/// </summary>
public class SettingsPanel : ScriptComponent
{
    // The shown section's tab has the main button's look, the others the quiet one's.
    static readonly Rgba ChosenTab = new(0xFF, 0xB3, 0x00);
    static readonly Rgba OtherTab = new(0x26, 0x31, 0x3D, 0xF0);
    static readonly Rgba ChosenLabel = Rgba.White;
    static readonly Rgba OtherLabel = new(0xFF, 0xB3, 0x00);

    /// <summary>The sections, in the order of their tabs.</summary>
    public List<SceneObject?> Sections = new();

    /// <summary>The tabs, one per section.</summary>
    public List<SceneObject?> Tabs = new();

    public int Shown { get; private set; }

    float? mutedVolume;
    SceneObject? focusBefore;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void OpenSettings()
    {
        if (!SceneObject.ActiveSelf)
        {
            focusBefore = Game.Ui.Focus.Focused;
            if (Game.Audio.MasterVolume < 1f)
            {
                mutedVolume = Game.Audio.MasterVolume;
                Game.Audio.MasterVolume = 1f;
            }
        }
        Sounds.PlayClick(this);
        SceneObject.SetActive(true);
        ShowSection(Shown);
    }

    public void CloseSettings()
    {
        Sounds.PlayClick(this);
        Game.Settings.Save();
        SceneObject.SetActive(false);
        if (mutedVolume is float volume)
            Game.Audio.MasterVolume = volume;
        mutedVolume = null;
        // Back to the button that opened it, however many layers came and went over the screen meanwhile.
        if (focusBefore is { IsDestroyed: false, ActiveInHierarchy: true })
            Game.Ui.Focus.Focus(focusBefore);
        focusBefore = null;
    }

    public void SectionTabClicked(int index)
    {
        Sounds.PlayClick(this);
        ShowSection(index);
    }

    public void ShowSection(int index)
    {
        if (Sections.Count == 0)
            return;
        Shown = Math.Clamp(index, 0, Sections.Count - 1);
        for (int i = 0; i < Sections.Count; i++)
            Sections[i]?.SetActive(i == Shown);
        for (int i = 0; i < Tabs.Count; i++)
        {
            var tab = Tabs[i];
            if (tab?.GetComponent<Image>() is { } image)
                image.Color = i == Shown ? ChosenTab : OtherTab;
            if (tab?.GetComponentInChildren<Text>() is { } label)
                label.Color = i == Shown ? ChosenLabel : OtherLabel;
        }
    }
}
