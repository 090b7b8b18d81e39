/*
 * Redraws a scene's opaque commands with each command's number as its colour, reads the picture
 * back and counts the pixels per number. The depth test leaves the nearest surface in each pixel,
 * so a command with a count of zero is covered, out of view or too small to hit a pixel. Measure
 * then sums vertices by outcome and distance and returns the report as text. It needs an open
 * raylib window, since it creates GPU resources, which it frees itself.
 */
namespace Bench;

using System.Numerics;
using CityBus.Engine.Raylib;
using Raylib_cs;

/// <summary>
/// How much of a frame's opaque drawing could be left out if hidden things were known: every opaque draw again in
/// its own flat colour into an off-screen picture, then the pixels each one won counted. Draws that win no pixel
/// are wholly hidden behind others.
/// </summary>
internal static unsafe class VisibilityProbe
{
    /// <summary>
    /// The names vertexPosition, mvp and colDiffuse are those raylib binds by default; renaming one
    /// would leave it unset.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string Fragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    public static string Measure(SceneRenderer scene, int width, int height)
    {
        var commands = scene.Opaque.Commands;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var target = Raylib.LoadRenderTexture(width, height);
        var cam = scene.Camera;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, cam.FieldOfView, CameraProjection.Perspective));
        // These replace the matrices BeginMode3D has just set, so they must come after it; the
        // picture then uses the scene camera's own projection and view.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        for (int i = 0; i < commands.Length; i++)
        {
            int id = i + 1;
            // The number is split over red and green, with blue 1 to mark a drawn pixel against
            // the black background. Command 299 has id 300 = 1 * 256 + 44, so red is 44 and green
            // 1.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(id & 255), (byte)((id >> 8) & 255), (byte)1, (byte)255);
            // A count of 0 means one plain draw with its own Transform. Otherwise FirstInstance 10
            // with a count of 3 draws with entries 10, 11 and 12 of Instances.
            ref readonly var d = ref commands[i];
            if (d.InstanceCount == 0)
                Raylib.DrawMesh(d.Mesh, material, d.Transform);
            // An instanced draw wins its pixels with all its copies together.
            for (int k = 0; k < d.InstanceCount; k++)
                Raylib.DrawMesh(d.Mesh, material, scene.Opaque.Instances[d.FirstInstance + k]);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Indexed by id, which starts at 1, so slot 0 stays unused.
        var pixels = new int[commands.Length + 1];
        var data = (byte*)image.Data;
        for (int p = 0; p < image.Width * image.Height; p++)
        {
            int id = data[p * 4] | (data[p * 4 + 1] << 8);
            if (data[p * 4 + 2] == 1 && id > 0 && id <= commands.Length)
                pixels[id]++;
        }
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        // UnloadMaterial also unloads the material's shader, so it is detached first and freed
        // just once below.
        material.Shader = default;
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(shader);
        long total = 0, hidden = 0, few = 0;
        int hiddenDraws = 0;
        float[] bands = [30, 60, 90, 120, float.MaxValue];
        var hiddenIn = new long[bands.Length];
        var drawnIn = new long[bands.Length];
        for (int i = 0; i < commands.Length; i++)
        {
            int v = commands[i].Mesh.VertexCount;
            total += v;
            float distance = commands[i].Distance;
            // Picks the first bound above the distance, so 45 falls in the band from 30 up to 60;
            // the bands do not overlap.
            int b = Array.FindIndex(bands, x => distance < x);
            drawnIn[b] += v;
            if (pixels[i + 1] == 0)
            {
                hidden += v;
                hiddenDraws++;
                hiddenIn[b] += v;
            }
            else if (pixels[i + 1] < 50)
                few += v;
        }
        string byBand = string.Join(", ", bands.Select((x, i) => $"<{(x > 1e6 ? "inf" : x.ToString())} m {hiddenIn[i]}/{drawnIn[i]}"));
        return $"  hidden: {hiddenDraws} of {commands.Length} opaque draws win no pixel, {hidden} of {total} vertices ({100.0 * hidden / Math.Max(1, total):0}%); " +
               $"another {few} vertices in draws of under 50 pixels; hidden/drawn vertices by distance {byBand}";
    }
}
