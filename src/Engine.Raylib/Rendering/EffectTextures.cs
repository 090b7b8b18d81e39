/*
 * Builds three radial-gradient textures once in the constructor and owns them until Dispose, so
 * both need the window's OpenGL context to be current.
 */
namespace CityBus.Engine.Raylib;

using Raylib_cs;

/// <summary>The small generated textures of the effects: a soft glow, a round particle and a contact shadow.</summary>
internal sealed class EffectTextures : IDisposable
{
    public EffectTextures()
    {
        Glow = Radial(128, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        // Density 0.55 holds the inner colour to 0.55 of the 16-pixel radius, about 8.8 pixels,
        // before fading.
        Dot = Radial(32, 0.55f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        Shadow = Radial(64, 0.25f, new Color(0, 0, 0, 150), new Color(0, 0, 0, 0));
    }

    public Texture2D Glow { get; }

    public Texture2D Dot { get; }

    public Texture2D Shadow { get; }

    static Texture2D Radial(int size, float density, Color inner, Color outer)
    {
        var image = Raylib.GenImageGradientRadial(size, size, density, inner, outer);
        var texture = Raylib.LoadTextureFromImage(image);
        // The texture now has its own copy on the GPU, so the image's memory would leak if kept.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(Glow);
        Raylib.UnloadTexture(Dot);
        Raylib.UnloadTexture(Shadow);
    }
}
