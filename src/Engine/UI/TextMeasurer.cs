namespace CityBus.Engine.UI;

/// <summary>Measures text for layout and overflow checks. The window host supplies one backed by its font.</summary>
public abstract class TextMeasurer
{
    /// <summary>Width in pixels of one line of text at this font size in pixels.</summary>
    public abstract float MeasureWidth(ReadOnlySpan<char> text, float fontPixels, bool bold);

    /// <summary>Distance between the tops of two lines at this font size in pixels.</summary>
    public virtual float LineAdvance(float fontPixels) => fontPixels * 1.2f;
}

/// <summary>The headless stand-in: every character is 0.55 (bold 0.6) of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : TextMeasurer
{
    public const float CharacterWidth = 0.55f;

    public const float BoldCharacterWidth = 0.6f;

    public override float MeasureWidth(ReadOnlySpan<char> text, float fontPixels, bool bold) =>
        text.Length * fontPixels * (bold ? BoldCharacterWidth : CharacterWidth);
}
