namespace CityBus.Engine.Raylib;

using CityBus.Engine.Assets.Pictures;
using Raylib_cs;

/// <summary>The frame just drawn, handed to <see cref="WindowHostOptions.AfterFrame"/>.</summary>
public sealed class WindowFrame
{
    internal WindowFrame(Game game, SceneRenderer scene, UiRenderer ui)
    {
        Game = game;
        Scene = scene;
        Ui = ui;
    }

    public Game Game { get; }

    /// <summary>The 3D renderer, whose last draw lists a benchmark replays.</summary>
    internal SceneRenderer Scene { get; }

    internal UiRenderer Ui { get; }

    /// <summary>Frames drawn so far, this one included.</summary>
    public long Number { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The size the 3D scene was drawn at before it was stretched over the window (the quality's render scale).</summary>
    public (int Width, int Height) SceneSize { get; internal set; }

    /// <summary>Draw calls of the 3D meshes in this frame.</summary>
    public int MeshDrawCalls { get; internal set; }

    /// <summary>Vertices sent in those draw calls.</summary>
    public int MeshVertices { get; internal set; }

    /// <summary>Merged meshes holding the scene's static renderers.</summary>
    public int StaticChunks { get; internal set; }

    /// <summary>Where this frame's time went (the scene's draw includes the blit of a scaled scene).</summary>
    public FrameStages Stages { get; internal set; }

    /// <summary>A copy of what the window shows now, rows from the top.</summary>
    public ImageData CaptureScreen() => ScreenCapture.Capture();

    /// <summary>Saves what the window shows now as a PNG; the error text on failure.</summary>
    public string? SaveScreenshot(string path) => ScreenCapture.Save(path);

    /// <summary>Asks the window to close after this frame.</summary>
    public void Close() => CloseRequested = true;

    internal bool CloseRequested { get; private set; }
}

/// <summary>Reads the window's pixels back and saves them.</summary>
internal static unsafe class ScreenCapture
{
    public static ImageData Capture()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new ImageData(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(picture.Pixels);
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves the window as a PNG at exactly this path, making its folder; the error text on failure.</summary>
    public static string? Save(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return "the screenshot path must end in .png";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : "the picture could not be written";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
