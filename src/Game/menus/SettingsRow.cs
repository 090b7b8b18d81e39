namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// One line of the settings screen: a label, the value between two arrows, and for a range a bar under the value.
/// <see cref="Key"/> names what it shows (a setting's key, see <see cref="SettingsValue.For"/>). The arrows step
/// the value; a press or drag on a range's value sets it where the pointer is along its bar, and a press on any
/// other value steps it on. The line shows the value again whenever a setting changes, so a quality preset that sets its
/// parts shows them at once.
/// </summary>
public class SettingsRow : ScriptComponent
{
    /// <summary>What the line shows: a setting's key ("MasterVolume").</summary>
    public string Key = "";

    /// <summary>The value's text.</summary>
    public Text? Value;

    /// <summary>The bar under a range's value; hidden for the other kinds.</summary>
    public Slider? Bar;

    SettingsValue? value;
    bool missingReported;

    SettingsValue? Shown
    {
        get
        {
            if (value != null)
                return value;
            value = SettingsValue.For(Game, Key);
            if (value == null && !missingReported)
            {
                missingReported = true;
                Log.Warning($"SettingsRow on '{SceneObject.Name}': no setting named '{Key}'");
            }
            return value;
        }
    }

    protected override void OnEnable()
    {
        Game.Settings.Changed += OnSettingChanged;
        Refresh();
    }

    protected override void OnDisable() => Game.Settings.Changed -= OnSettingChanged;

    protected override void OnDestroyed() => Game.Settings.Changed -= OnSettingChanged;

    void OnSettingChanged(Engine.Settings.Setting _) => Refresh();

    public void Lower() => StepWithClick(-1);

    public void Raise() => StepWithClick(+1);

    void StepWithClick(int direction)
    {
        Sounds.PlayClick(this);
        Shown?.Step(direction);
        Refresh();
    }

    /// <summary>A press on the value: a range takes the value under the pointer, any other value steps on.</summary>
    public void PressValue()
    {
        if (Shown?.Fraction == null)
        {
            StepWithClick(+1);
            return;
        }
        Sounds.PlayClick(this);
        DragValue();
    }

    /// <summary>A drag over a range's value moves it with the pointer, along the bar.</summary>
    public void DragValue()
    {
        var shown = Shown;
        if (shown?.Fraction == null || Bar == null || !Game.Ui.TryGetScreenRect(Bar.SceneObject, out var bar) || bar.Width <= 0)
            return;
        shown.SetFraction((Input.PointerPosition.X - bar.X) / bar.Width);
        Refresh();
    }

    /// <summary>Shows the value as it stands.</summary>
    public void Refresh()
    {
        var shown = Shown;
        if (Value != null)
            Value.Content = shown?.Describe() ?? "";
        if (Bar == null)
            return;
        float? fraction = shown?.Fraction;
        Bar.Enabled = fraction != null;
        Bar.Value = Bar.MinValue + ((fraction ?? 0f) * (Bar.MaxValue - Bar.MinValue));
    }
}
