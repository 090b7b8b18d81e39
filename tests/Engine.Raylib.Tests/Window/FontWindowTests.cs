/*
 * Checks that a font prepared on a worker thread equals one loaded on the window's thread when
 * first used. The test opens a window for one frame, fills one FontLibrary through Prepare and
 * leaves the other to load on demand, then Compare checks their sizes, advances and texture
 * pixels. Both libraries report messages into one list, which must be empty at the end.
 */
namespace CityBus.Engine.Raylib.Tests;

using CityBus.Engine.UI;
using Raylib_cs;

[Collection(WindowCollection.Name)]
public class FontWindowTests
{
    /// <summary>The font of a 40-pixel bold text, prepared off the window's thread, against one loaded when first drawn.</summary>
    [WindowFact]
    public void A_font_rendered_while_its_scene_was_built_matches_one_loaded_when_first_drawn()
    {
        using var game = TestScenes.Run(_ => { });
        // This content is never loaded into the running game; it only serves as input for Prepare.
        var content = new SceneContent();
        var label = content.Add(new SceneObject("Label")).AddComponent<Text>();
        // Size 20 at the scale of 2 passed to Prepare gives the 40 pixels asked for below. The
        // three numbers must be changed together.
        label.FontSize = 20f;
        label.Bold = true;
        label.SceneObject.SetActive(false);
        var seen = new List<string>();

        WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = 1,
            Audio = false,
            Assets = new BoxAssets(),
            Sounds = new BoxAssets(),
            AfterFrame = _ =>
            {
                // Created and disposed inside the callback because the font textures need the
                // window's graphics context, which is gone once Run returns.
                using var prepared = new FontLibrary(seen.Add);
                using var inPlace = new FontLibrary(seen.Add);
                // Without a TrueType font there is nothing to prepare, so the comparison is
                // skipped.
                if (!prepared.HasTrueType)
                    return;
                // A scene is built on a worker; an inactive text's size counts too, at the window's scale (2 here).
                Task.Run(() => prepared.Prepare(content, 2f)).Wait();
                Compare(prepared.For(40f, bold: true), inPlace.For(40f, bold: true));
            },
        });

        Assert.Empty(seen);
    }

    static void Compare(LoadedFont prepared, LoadedFont inPlace)
    {
        Font a = prepared.Font, b = inPlace.Font;
        // Id 0 means no texture in OpenGL, so this rules out a font whose glyph picture never
        // reached the graphics card.
        Assert.NotEqual(0u, a.Texture.Id);
        Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
        Assert.Equal((b.Texture.Width, b.Texture.Height), (a.Texture.Width, a.Texture.Height));
        foreach (int cp in FontFiles.Codepoints())
            Assert.Equal(inPlace.Advance(cp, 40f), prepared.Advance(cp, 40f));
        // Copies the texture back from the graphics card into ordinary memory, which the garbage
        // collector does not manage; the finally block frees both copies even when the assertion
        // fails.
        var pa = Raylib.LoadImageFromTexture(a.Texture);
        var pb = Raylib.LoadImageFromTexture(b.Texture);
        try
        {
            // Counts the differing pixels instead of stopping at the first, so a failure shows
            // whether a few or nearly all of them are off.
            int differing = 0;
            for (int y = 0; y < pa.Height; y++)
                for (int x = 0; x < pa.Width; x++)
                    if (!Raylib.GetImageColor(pa, x, y).Equals(Raylib.GetImageColor(pb, x, y)))
                        differing++;
            Assert.Equal(0, differing);
        }
        finally
        {
            Raylib.UnloadImage(pa);
            Raylib.UnloadImage(pb);
        }
    }
}
