namespace CityBus.Engine.UI;

/// <summary>One laid-out line: a range of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>The size a text needs: its number of lines, its widest line and its height, in pixels.</summary>
public readonly record struct TextBlockSize(int LineCount, float Width, float Height);

/// <summary>
/// Breaks a text into lines the way the renderer draws it: at line breaks always, and when wrapping, at spaces
/// before the line would grow wider than the rectangle. A word wider than the line stays whole on its own line.
/// </summary>
public static class TextLayout
{
    // Rounding slack, so a text measured to exactly the width still fits.
    const float Slack = 0.01f;

    public static TextBlockSize Measure(
        string text, float fontPixels, bool bold, float maxWidth, bool wrap, TextMeasurer measurer, List<TextLine>? lines = null)
    {
        lines?.Clear();
        var state = new Breaker(text, fontPixels, bold, maxWidth, measurer, lines);
        if (text.Length > 0)
        {
            int start = 0;
            while (true)
            {
                int newline = text.IndexOf('\n', start);
                int end = newline < 0 ? text.Length : newline;
                int trimmedEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
                if (wrap)
                    state.Wrap(start, trimmedEnd);
                else
                    state.Emit(start, TrimEnd(text, start, trimmedEnd));
                if (newline < 0)
                    break;
                start = newline + 1;
            }
        }
        float height = state.Count == 0 ? 0f : fontPixels + (state.Count - 1) * measurer.LineAdvance(fontPixels);
        return new TextBlockSize(state.Count, state.Widest, height);
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ')
            end--;
        return end;
    }

    struct Breaker(string text, float fontPixels, bool bold, float maxWidth, TextMeasurer measurer, List<TextLine>? lines)
    {
        public int Count;
        public float Widest;

        public void Wrap(int start, int end)
        {
            int lineStart = start;
            int lineEnd = -1;
            int i = start;
            while (i < end)
            {
                int wordStart = i;
                while (wordStart < end && text[wordStart] == ' ')
                    wordStart++;
                if (wordStart >= end)
                    break;
                int wordEnd = wordStart;
                while (wordEnd < end && text[wordEnd] != ' ')
                    wordEnd++;
                if (lineEnd >= 0 && Width(lineStart, wordEnd) > maxWidth + Slack)
                {
                    Emit(lineStart, lineEnd);
                    lineStart = wordStart;
                }
                lineEnd = wordEnd;
                i = wordEnd;
            }
            Emit(lineStart, lineEnd < 0 ? lineStart : lineEnd);
        }

        public void Emit(int start, int end)
        {
            float width = Width(start, end);
            lines?.Add(new TextLine(start, end - start, width));
            Count++;
            Widest = MathF.Max(Widest, width);
        }

        readonly float Width(int start, int end) =>
            end <= start ? 0f : measurer.MeasureWidth(text.AsSpan(start, end - start), fontPixels, bold);
    }
}
