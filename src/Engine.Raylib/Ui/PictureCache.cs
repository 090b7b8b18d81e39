namespace CityBus.Engine.Raylib;

using System.Collections.Concurrent;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.UI;
using Raylib_cs;

/// <summary>The user interface's pictures, each uploaded as a texture the first time it is drawn.</summary>
internal sealed unsafe class PictureCache : IDisposable
{
    readonly IRenderAssets assets;
    readonly Action<string> warn;
    // Sized for a game's worth of pictures, so a first showing never grows it mid-frame.
    readonly Dictionary<string, Texture2D?> textures = new(128, StringComparer.Ordinal);
    readonly ConcurrentQueue<(string Name, ImageData Picture)> made = new();

    public PictureCache(IRenderAssets assets, Action<string> warn)
    {
        this.assets = assets;
        this.warn = warn;
    }

    /// <summary>
    /// Makes the pictures a scene may show (see <see cref="ScenePictures"/>) while the scene is built, on the thread
    /// that builds it, and queues them for <see cref="UploadMade"/>, so a picture is a texture before it first
    /// shows. The asset catalogue keeps what it makes and is safe from any thread; the textures themselves are not
    /// touched here.
    /// </summary>
    public void Prepare(SceneContent content)
    {
        var names = ScenePictures.Named(content.Roots);
        // A few at a time: a scene's pictures are made from recipes, some of them a screen in size.
        Parallel.ForEach(names, new ParallelOptions { MaxDegreeOfParallelism = StaticMeshMerger.Threads }, name =>
        {
            try
            {
                if (assets.GetPicture(name) is { } picture)
                    made.Enqueue((name, picture));
            }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // Reported when it is drawn.
            }
        });
    }

    /// <summary>Window thread, once a frame: uploads made pictures for about <paramref name="budget"/> (at least one).</summary>
    public void UploadMade(TimeSpan budget)
    {
        if (made.IsEmpty)
            return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (made.TryDequeue(out var next))
        {
            if (!textures.ContainsKey(next.Name))
                textures[next.Name] = Upload(next.Picture);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget)
                break;
        }
    }

    public Texture2D? Get(string name)
    {
        if (textures.TryGetValue(name, out var texture))
            return texture;
        texture = null;
        try
        {
            var picture = assets.GetPicture(name);
            if (picture == null)
                warn($"Warning: no picture named '{name}'; a plain rectangle shows instead");
            else
                texture = Upload(picture);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            warn($"Warning: cannot make picture '{name}': {e.Message}; a plain rectangle shows instead");
        }
        textures[name] = texture;
        return texture;
    }

    public static Texture2D Upload(ImageData picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is Texture2D texture)
                Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
