namespace CityBus.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A user-interface image: a colour, optionally a generated picture, and a fill amount.</summary>
public sealed class Image : UiGraphic
{
    float fillAmount = 1f;

    /// <summary>Name of a generated picture in the asset catalogue, or null for a plain colour.</summary>
    public string? Picture { get; set; }

    /// <summary>Corner radius in reference pixels for a plain-colour image.</summary>
    public float CornerRadius { get; set; }

    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>How much is shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool PreserveAspect { get; set; }
}
