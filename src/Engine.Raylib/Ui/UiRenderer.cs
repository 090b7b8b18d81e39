namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.UI;
using Raylib_cs;

/// <summary>
/// Draws the user interface from the game's draw list, back to front: rounded colour rectangles and pictures with
/// their fill amounts, texts in the real font with alignment and wrapping, slider tracks and fills, toggle ticks,
/// and the pressed and disabled looks of buttons.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    readonly Game game;
    readonly FontLibrary fonts;
    readonly PictureCache pictures;
    readonly List<UiDrawItem> items = new();
    readonly List<TextLine> lines = new();

    public UiRenderer(Game game, IRenderAssets assets)
    {
        this.game = game;
        fonts = new FontLibrary(game.Log.Write);
        pictures = new PictureCache(assets, game.Log.Write);
        game.Ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        // The window's size is known from the start, so a scene built before the first frame prepares its fonts at the right scale.
        game.Ui.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        game.Scenes.ContentBuilt += pictures.Prepare;
        game.Scenes.ContentBuilt += PrepareFonts;
        game.Scenes.SceneActivated += PrepareOverlayFonts;
        // Every size up to this many pixels in both weights, rendered in the background from the start: texts that
        // appear later (an ad, a dialog) then cost an upload at most.
        if (fonts.HasTrueType)
            overlayFonts = Task.Run(() => fonts.Prepare(FontLibrary.SizesUpTo(CommonFontPixels)));
    }

    const int CommonFontPixels = 64;

    void PrepareFonts(SceneContent content) => fonts.Prepare(content, game.Ui.ScaleFactor);

    /// <summary>What a frame may spend uploading pictures made for a scene that is being built.</summary>
    static readonly TimeSpan PictureBudget = TimeSpan.FromMilliseconds(4);

    Task overlayFonts = Task.CompletedTask;

    /// <summary>
    /// The overlays kept across scenes (dialogs, banners) show their texts later, when something opens them: their
    /// font sizes are looked up here, on the window's thread where they live, and rendered on a worker.
    /// </summary>
    void PrepareOverlayFonts(Scene scene)
    {
        if (!fonts.HasTrueType)
            return;
        var texts = new List<Text>();
        foreach (var root in game.Scenes.PersistentRoots)
            root.GetComponentsInChildren(texts, includeInactive: true);
        var wanted = FontLibrary.SizesFor(texts, game.Ui.ScaleFactor);
        if (wanted.Count > 0)
            overlayFonts = overlayFonts.ContinueWith(_ => fonts.Prepare(wanted), TaskScheduler.Default);
    }

    public IReadOnlyList<UiDrawItem> LastItems => items;

    /// <summary>Tells the layout the window's size before the frame's pointer handling.</summary>
    public void BeginFrame(int width, int height) => game.Ui.WindowSize = new Vector2(width, height);

    /// <summary>Draw the way under trial: a side-by-side benchmark flips it every other frame to compare two ways.</summary>
    internal bool Trial { get; set; }

    public void Draw(int width, int height)
    {
        pictures.UploadMade(PictureBudget);
        game.Ui.WindowSize = new Vector2(width, height);
        game.Ui.CollectDrawList(items);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var item in items)
        {
            bool transformed = Begin(item);
            switch (item.Kind)
            {
                case UiDrawKind.Image:
                    DrawImage(item);
                    break;
                case UiDrawKind.Text:
                    DrawText(item);
                    break;
                case UiDrawKind.SliderBackground:
                case UiDrawKind.SliderFill:
                    DrawRounded(item.Rect, item.Rect.Height * 0.5f, item.Color);
                    break;
                case UiDrawKind.ToggleTick:
                    DrawTick(item.Rect, item.Color);
                    break;
                case UiDrawKind.FocusOutline:
                    DrawFocusOutline(item);
                    break;
            }
            if (transformed)
                Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Turns (and for a pressed button, shrinks) the item about its centre. While a matrix is pushed the batch
    /// transforms each vertex as it comes, so turned items share the batch with the rest: no flush around them.
    /// </summary>
    static bool Begin(in UiDrawItem item)
    {
        bool pressed = item.ButtonLook == UiButtonLook.Pressed;
        if (item.Rotation == 0f && !pressed)
            return false;
        var c = item.Rect.Center;
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0f);
        if (item.Rotation != 0f)
            Rlgl.Rotatef(-item.Rotation, 0f, 0f, 1f);
        if (pressed)
            Rlgl.Scalef(0.95f, 0.95f, 1f);
        Rlgl.Translatef(-c.X, -c.Y, 0f);
        return true;
    }

    void DrawImage(in UiDrawItem item)
    {
        var image = item.Image!;
        var rect = item.Rect;
        Texture2D? texture = image.Picture == null ? null : pictures.Get(image.Picture);
        if (texture is Texture2D tex)
        {
            if (image.PreserveAspect)
                rect = FillShapes.FitAspect(rect, tex.Width, tex.Height);
            DrawPicture(tex, rect, image, item.Color);
            return;
        }

        float radius = item.CornerRadiusPixels;
        if (item.ButtonLook == UiButtonLook.Normal && item.Color.A > 40)
        {
            // A soft drop shadow lifts buttons off the screen; pressing one sinks it.
            var shadow = new ScreenRect(rect.X, rect.Y + 5f * item.PixelScale, rect.Width, rect.Height);
            DrawRounded(shadow, radius, new Rgba(0, 0, 0, (byte)(item.Color.A * 0.28f)));
        }
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                DrawRounded(FillShapes.Horizontal(rect, image.FillAmount), radius, item.Color);
                break;
            case FillMethod.Vertical:
                DrawRounded(FillShapes.Vertical(rect, image.FillAmount), radius, item.Color);
                break;
            case FillMethod.Radial:
                DrawFan(rect, image.FillAmount, item.Color, null);
                break;
            default:
                DrawRounded(rect, radius, item.Color);
                break;
        }
    }

    static void DrawPicture(Texture2D tex, ScreenRect rect, CityBus.Engine.UI.Image image, Rgba colour)
    {
        var tint = ColourConvert.ToRaylib(colour);
        float fill = image.FillAmount;
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                if (fill <= 0f)
                    return;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height), ToRectangle(FillShapes.Horizontal(rect, fill)), Vector2.Zero, 0f, tint);
                return;
            case FillMethod.Vertical:
                if (fill <= 0f)
                    return;
                Raylib.DrawTexturePro(tex, new Rectangle(0, tex.Height * (1f - fill), tex.Width, tex.Height * fill), ToRectangle(FillShapes.Vertical(rect, fill)), Vector2.Zero, 0f, tint);
                return;
            case FillMethod.Radial:
                DrawFan(rect, fill, colour, tex);
                return;
            default:
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), ToRectangle(rect), Vector2.Zero, 0f, tint);
                return;
        }
    }

    static void DrawFan(ScreenRect rect, float fill, Rgba colour, Texture2D? texture)
    {
        Span<Vector2> fan = stackalloc Vector2[7];
        int n = FillShapes.Radial(rect, fill, fan);
        if (n < 3)
            return;
        // The batch forgets the texture when the draw mode changes, so start the mode first, then set the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(rect, fan[0]);
            Vertex(rect, fan[i]);
            Vertex(rect, fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(ScreenRect rect, Vector2 p)
    {
        Rlgl.TexCoord2f(rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0f, rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void DrawRounded(ScreenRect rect, float radius, Rgba colour)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || colour.A == 0)
            return;
        float roundness = FillShapes.Roundness(rect, radius);
        if (roundness <= 0f)
            Raylib.DrawRectangleRec(ToRectangle(rect), ColourConvert.ToRaylib(colour));
        else
            Raylib.DrawRectangleRounded(ToRectangle(rect), roundness, 12, ColourConvert.ToRaylib(colour));
    }

    /// <summary>A white ring a little outside the element, on a dark halo so it reads on light and dark screens alike.</summary>
    static void DrawFocusOutline(in UiDrawItem item)
    {
        float scale = item.PixelScale;
        float gap = MathF.Max(3f, 7f * scale), thick = MathF.Max(3f, 7f * scale), halo = MathF.Max(2f, 4f * scale);
        var r = item.Rect;
        float radius = (item.Image?.CornerRadius ?? 0f) * scale;
        DrawRing(Grow(r, gap + thick + halo), radius + gap + thick + halo, thick + 2f * halo, new Rgba(0x10, 0x18, 0x20, 0xC0));
        DrawRing(Grow(r, gap + thick), radius + gap + thick, thick, item.Color);
    }

    static ScreenRect Grow(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>A rounded ring whose outer edge is <paramref name="outer"/>, <paramref name="thick"/> pixels wide.</summary>
    static void DrawRing(ScreenRect outer, float radius, float thick, Rgba colour)
    {
        // Drawn as a rounded band between two outlines: raylib's line width grows outwards from the rectangle.
        var inner = Grow(outer, -thick);
        if (inner.Width <= 0f || inner.Height <= 0f)
            return;
        float roundness = FillShapes.Roundness(inner, MathF.Max(0f, radius - thick));
        var c = ColourConvert.ToRaylib(colour);
        if (roundness > 0f)
        {
            Raylib.DrawRectangleRoundedLinesEx(ToRectangle(inner), roundness, 16, thick, c);
            return;
        }
        // Square corners: raylib would draw this band inside the rectangle, so lay it out by hand.
        Raylib.DrawRectangleRec(new Rectangle(outer.X, outer.Y, outer.Width, thick), c);
        Raylib.DrawRectangleRec(new Rectangle(outer.X, outer.Bottom - thick, outer.Width, thick), c);
        Raylib.DrawRectangleRec(new Rectangle(outer.X, inner.Y, thick, inner.Height), c);
        Raylib.DrawRectangleRec(new Rectangle(inner.Right, inner.Y, thick, inner.Height), c);
    }

    static void DrawTick(ScreenRect rect, Rgba colour)
    {
        float s = MathF.Min(rect.Width, rect.Height);
        var c = rect.Center;
        var a = c + new Vector2(-0.3f, 0.02f) * s;
        var b = c + new Vector2(-0.08f, 0.24f) * s;
        var d = c + new Vector2(0.32f, -0.22f) * s;
        float thick = MathF.Max(2f, s * 0.13f);
        var col = ColourConvert.ToRaylib(colour);
        Raylib.DrawLineEx(a, b, thick, col);
        Raylib.DrawLineEx(b, d, thick, col);
        Raylib.DrawCircleV(b, thick * 0.5f, col);
    }

    void DrawText(in UiDrawItem item)
    {
        var text = item.Text!;
        float px = item.FontPixels;
        if (!(px >= 1f))
            return;
        var size = game.Ui.LayoutText(item, lines);
        var font = fonts.For(px, text.Bold);
        float advance = game.Ui.TextMeasurer.LineAdvance(px);
        var rect = item.Rect;
        float y = text.VerticalAlign switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Bottom - size.Height,
            _ => rect.Y + (rect.Height - size.Height) * 0.5f,
        };
        var colour = ColourConvert.ToRaylib(item.Color);
        float spacing = font.SpacingPerPixel * px;
        var content = text.Content.AsSpan();
        foreach (var line in lines)
        {
            float x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            // Whole pixels keep the glyphs sharp.
            x = MathF.Round(x);
            float lineY = MathF.Round(y);
            var span = content.Slice(line.Start, line.Length);
            for (int i = 0; i < span.Length; i++)
            {
                int cp = TextCodepoints.At(span, ref i);
                if (cp != ' ')
                    Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(x, lineY), px, colour);
                x += font.Advance(cp, px) + spacing;
            }
            y += advance;
        }
    }

    static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        // The fonts go with the window; layout after it closes measures the headless way again.
        game.Ui.TextMeasurer = new ApproximateTextMeasurer();
        game.Scenes.ContentBuilt -= pictures.Prepare;
        game.Scenes.ContentBuilt -= PrepareFonts;
        game.Scenes.SceneActivated -= PrepareOverlayFonts;
        overlayFonts.Wait(TimeSpan.FromSeconds(5));
        pictures.Dispose();
        fonts.Dispose();
    }
}
