namespace CityBus.Engine.Raylib;

using System.Collections.Concurrent;
using CityBus.Engine.UI;
using Raylib_cs;

/// <summary>Where the user interface's fonts come from on this machine.</summary>
public static class FontFiles
{
    static readonly string[] SearchFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        "/usr/share/fonts",
    ];

    /// <summary>The path of a font file by its file name (e.g. "DejaVuSans-Bold.ttf"), or null when none is installed.</summary>
    public static string? Find(string fileName)
    {
        foreach (string folder in SearchFolders)
        {
            string direct = Path.Combine(folder, fileName);
            if (File.Exists(direct))
                return direct;
        }
        const string root = "/usr/share/fonts";
        if (!Directory.Exists(root))
            return null;
        try
        {
            return Directory.EnumerateFiles(root, fileName, SearchOption.AllDirectories).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The characters the game's texts use: printable ASCII, Latin-1 and a few typographic marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x2713]);
        return list.ToArray();
    }
}

/// <summary>
/// The regular and bold fonts, each loaded at a few pixel sizes (a font blurs when drawn much larger than it was
/// loaded), with the advance of every glyph kept so text can be measured without making strings.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    static readonly int[] Sizes = [14, 18, 24, 32, 40, 48, 64, 80, 96, 128, 160];

    readonly string? regularPath;
    readonly string? boldPath;
    readonly int[] codepoints = FontFiles.Codepoints();
    // Room for every size in both weights, so loading one never grows the table mid-frame.
    readonly Dictionary<(bool Bold, int Size), LoadedFont> loaded = new(2 * Sizes.Length);
    LoadedFont? builtIn;

    public FontLibrary(Action<string> log)
    {
        regularPath = FontFiles.Find("DejaVuSans.ttf");
        boldPath = FontFiles.Find("DejaVuSans-Bold.ttf") ?? regularPath;
        if (regularPath == null)
            log("Warning: no TrueType font found (install fonts-dejavu-core); the user interface uses the built-in font");
    }

    public bool HasTrueType => regularPath != null;

    /// <summary>The font to draw this many pixels with: the smallest loaded size at least that big.</summary>
    public LoadedFont For(float pixels, bool bold)
    {
        if (regularPath == null)
            return builtIn ??= LoadedFont.From(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);
        var key = (bold, SizeFor(pixels));
        if (loaded.TryGetValue(key, out var font))
            return font;
        font = prepared.TryRemove(key, out var ready) ? ready.Upload() : Load(bold ? boldPath! : regularPath, key.Item2);
        loaded[key] = font;
        lock (loadedKeys)
            loadedKeys.Add(key);
        return font;
    }

    LoadedFont Load(string path, int size)
    {
        var raw = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (raw.GlyphCount == 0 || raw.Texture.Id == 0)
            return LoadedFont.From(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);
        Raylib.SetTextureFilter(raw.Texture, TextureFilter.Bilinear);
        return LoadedFont.From(raw, owned: true, spacingPerPixel: 0f);
    }

    static int SizeFor(float pixels)
    {
        foreach (int s in Sizes)
            if (s >= pixels)
                return s;
        return Sizes[^1];
    }

    /// <summary>Every loaded size up to <paramref name="pixels"/>, in both weights.</summary>
    public static HashSet<(bool Bold, int Size)> SizesUpTo(int pixels)
    {
        var sizes = new HashSet<(bool Bold, int Size)>();
        foreach (int s in Sizes)
            if (s <= pixels)
            {
                sizes.Add((false, s));
                sizes.Add((true, s));
            }
        return sizes;
    }

    /// <summary>The font sizes these texts (shown or not) ask for at this interface scale.</summary>
    public static HashSet<(bool Bold, int Size)> SizesFor(IEnumerable<Text> texts, float scale)
    {
        var wanted = new HashSet<(bool Bold, int Size)>();
        if (scale > 0f)
            foreach (var text in texts)
                if (text.FontSize * scale >= 1f)
                    wanted.Add((text.Bold, SizeFor(text.FontSize * scale)));
        return wanted;
    }

    /// <summary>
    /// Renders, on the thread that built a scene, the glyphs of every font size its texts (shown or not) will ask
    /// for at the window's present scale, so their first frame only uploads a finished atlas. Loading a big size
    /// from the font file takes many milliseconds; any thread may do that part, only the window's may upload.
    /// </summary>
    public void Prepare(SceneContent content, float scale)
    {
        var texts = new List<Text>();
        foreach (var root in content.Roots)
            root.GetComponentsInChildren(texts, includeInactive: true);
        Prepare(SizesFor(texts, scale));
    }

    /// <summary>Renders these sizes' glyphs, off the window's thread, unless they are loaded or ready already.</summary>
    public void Prepare(HashSet<(bool Bold, int Size)> wanted)
    {
        if (regularPath == null)
            return;
        lock (loadedKeys)
            wanted.ExceptWith(loadedKeys);
        foreach (var key in wanted)
        {
            if (prepared.ContainsKey(key))
                continue;
            var font = PreparedFont.Render(key.Bold ? boldPath! : regularPath, key.Size, codepoints);
            if (font != null && !prepared.TryAdd(key, font))
                font.Discard();
        }
    }

    /// <summary>Sizes uploaded so far, for the preparing thread to skip.</summary>
    readonly HashSet<(bool Bold, int Size)> loadedKeys = new(2 * Sizes.Length);

    readonly ConcurrentDictionary<(bool Bold, int Size), PreparedFont> prepared = new();

    public void Dispose()
    {
        foreach (var font in loaded.Values)
            font.Unload();
        loaded.Clear();
        foreach (var font in prepared.Values)
            font.Discard();
        prepared.Clear();
    }
}

/// <summary>A font's glyphs rendered into an atlas picture in raylib's memory, measured, not yet a texture.</summary>
internal sealed unsafe class PreparedFont
{
    readonly LoadedFont font;
    Raylib_cs.Image atlas;

    PreparedFont(LoadedFont font, Raylib_cs.Image atlas)
    {
        this.font = font;
        this.atlas = atlas;
    }

    /// <summary>Reads the file and renders the glyphs as raylib's font loading does, without the upload; null on failure.</summary>
    public static PreparedFont? Render(string path, int size, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        // The padding raylib's own loading leaves round each glyph, so both ways draw alike.
        const int padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        return new PreparedFont(LoadedFont.From(font, owned: true, spacingPerPixel: 0f), atlas);
    }

    /// <summary>Window thread: the atlas becomes the font's texture (the built-in font stands in if that fails).</summary>
    public LoadedFont Upload()
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        if (texture.Id == 0)
        {
            font.Unload();
            return LoadedFont.From(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        font.AttachTexture(texture);
        return font;
    }

    /// <summary>Frees a font that was never uploaded.</summary>
    public void Discard()
    {
        if (atlas.Data != null)
            Raylib.UnloadImage(atlas);
        atlas = default;
        font.Unload();
    }
}

/// <summary>One loaded font and its glyph advances at the size it was loaded.</summary>
internal sealed unsafe class LoadedFont
{
    readonly Dictionary<int, float> advances = new();
    readonly float fallbackAdvance;
    readonly bool owned;

    LoadedFont(Font font, bool owned, float spacingPerPixel)
    {
        Font = font;
        this.owned = owned;
        SpacingPerPixel = spacingPerPixel;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            advances[glyph.Value] = advance;
        }
        fallbackAdvance = advances.TryGetValue('?', out float q) ? q : font.BaseSize * 0.5f;
    }

    public static LoadedFont From(Font font, bool owned, float spacingPerPixel) => new(font, owned, spacingPerPixel);

    public Font Font { get; private set; }

    /// <summary>Gives a font measured off the window's thread its uploaded atlas.</summary>
    public void AttachTexture(Texture2D texture) => Font = Font with { Texture = texture };

    /// <summary>Extra space between letters per pixel of font size (the built-in font needs some).</summary>
    public float SpacingPerPixel { get; }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>How far the pen moves for a character at this size, as raylib draws it.</summary>
    public float Advance(int codepoint, float pixels) =>
        (advances.TryGetValue(codepoint, out float a) ? a : fallbackAdvance) * pixels / Math.Max(1, Font.BaseSize);

    /// <summary>Width of a line of text, measured as <see cref="UiRenderer"/> draws it.</summary>
    public float Measure(ReadOnlySpan<char> text, float pixels)
    {
        float width = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextCodepoints.At(text, ref i);
            width += Advance(cp, pixels);
            count++;
        }
        return count == 0 ? 0f : width + (count - 1) * SpacingPerPixel * pixels;
    }

    public void Unload()
    {
        if (owned)
            Raylib.UnloadFont(Font);
    }
}

/// <summary>Reads characters as Unicode codepoints, joining surrogate pairs.</summary>
internal static class TextCodepoints
{
    /// <summary>The codepoint at <paramref name="i"/>; moves <paramref name="i"/> onto the second half of a pair.</summary>
    public static int At(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}

/// <summary>The user interface's text measure, backed by the real fonts, so layout matches what is drawn.</summary>
internal sealed class RaylibTextMeasurer(FontLibrary fonts) : CityBus.Engine.UI.TextMeasurer
{
    public override float MeasureWidth(ReadOnlySpan<char> text, float fontPixels, bool bold) =>
        fonts.For(fontPixels, bold).Measure(text, fontPixels);
}
