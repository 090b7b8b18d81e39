/*
 * Draws a scene's meshes in a window of its own with a plain raylib loop and returns the time
 * taken. Run has Collect flatten the object tree into renderers with world matrices, plus the
 * first usable camera, environment and sun. It then splits the meshes into merged static chunks
 * and separate parts, and asks Lighting and View for values that stay fixed during the loop. The
 * window must be open before anything is uploaded, and it closes last.
 */
namespace Bench;

using System.Diagnostics;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Engine.Rendering;
using CityBus.Game.Assets;
using Raylib_cs;

/// <summary>
/// The yardstick for the window's frame time: the same meshes as a scene's renderers (static ones merged the same
/// way), the same shader and camera, drawn by a plain raylib loop with no game, no user interface and no effects.
/// A benchmark runs it next to <see cref="WindowHost"/> in the same process and prints the ratio.
/// </summary>
public static unsafe class BareRaylibBaseline
{
    public static WindowRunResult Run(SceneContent content, int width, int height, int warmupFrames, int measuredFrames, IRenderAssets? assets = null)
    {
        if (!WindowHost.CanOpenWindow(out string reason))
            throw new WindowUnavailableException(reason);
        assets ??= new CatalogueAssets(GameAssets.Catalogue());

        var renderers = new List<(MeshRenderer Renderer, Matrix4x4 World)>();
        Camera? camera = null;
        SceneEnvironment? environment = null;
        DirectionalLight? sun = null;
        foreach (var root in content.Roots)
            Collect(root, Matrix4x4.Identity, renderers, ref camera, ref environment, ref sun);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "raylib baseline");
        // A target of 0 removes raylib's frame cap; with a cap, EndDrawing would wait and the
        // clock would measure the wait.
        Raylib.SetTargetFPS(0);
        var log = new List<string>();
        var models = new ModelCache(assets, log.Add);
        var shader = new LitShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var chunks = new List<GpuChunk>();
        var parts = new List<(GpuPart Part, Matrix4x4 World, Rgba Tint, bool Unlit, Vector3 Centre, float Radius)>();
        var clock = new Stopwatch();
        long frames = 0;
        try
        {
            var placed = new List<PlacedMesh>();
            foreach (var (r, world) in renderers)
            {
                if (r.Static)
                {
                    // Merging works on mesh data, so static models come from Resolve and the
                    // others from Get, as GPU parts. A model that yields null is skipped. With row
                    // vectors the left matrix acts first: the part moves to its pivot, then into
                    // the world.
                    if (models.Resolve(r.Model) is { } data)
                        foreach (var part in data.Parts)
                            placed.Add(new PlacedMesh(part.Mesh, Matrix4x4.CreateTranslation(data.PivotInModel(part)) * world, r.Tint, r.Unlit));
                }
                else if (models.Get(r.Model) is { } model)
                {
                    foreach (var part in model.Parts)
                    {
                        var partWorld = part.Rest * world;
                        // Centre and radius describe the whole model, so its parts are culled or
                        // drawn together.
                        parts.Add((part, partWorld, r.Tint, r.Unlit, Vector3.Transform(model.LocalCentre, world), model.LocalRadius));
                    }
                }
            }
            foreach (var m in new StaticMeshMerger().Merge(placed))
            {
                m.Proxy = null;
                chunks.Add(GpuChunk.Upload(m));
            }

            var lighting = Lighting(sun, environment);
            var view = View(camera, width, height, environment);
            var frustum = new Frustum(view.ViewProjection);
            var fog = ColourConvert.ToRaylib(environment?.FogColor ?? new Rgba(200, 225, 245));
            var camera3D = new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective);

            // With 60 warm-up and 300 measured frames, 0 to 59 run untimed, the clock starts as
            // frame 60 begins, and 60 to 359 are counted. Closing the window ends the loop early.
            for (int f = 0; f < warmupFrames + measuredFrames && !Raylib.WindowShouldClose(); f++)
            {
                if (f == warmupFrames)
                    clock.Start();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(fog);
                Raylib.BeginMode3D(camera3D);
                // BeginMode3D has just set matrices from camera3D; these replace them, so the near
                // and far planes are the ones the frustum was built with. System.Numerics uses row
                // vectors and raylib column vectors, hence the transposes.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
                // Mode 0 culls the faces raylib counts as front; mode 1 below goes back to culling
                // back faces.
                Rlgl.SetCullFace(0);
                shader.SetFrame(lighting, view.Position);
                foreach (var c in chunks)
                {
                    if (!frustum.IntersectsBox(c.Min, c.Max))
                        continue;
                    shader.SetUnlit(c.Unlit);
                    // The merger was given each mesh's tint and world matrix, so a chunk is drawn
                    // in white and at the identity.
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
                    Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
                }
                foreach (var (part, world, tint, unlit, centre, radius) in parts)
                {
                    if (!frustum.IntersectsSphere(centre, radius + 0.5f))
                        continue;
                    shader.SetUnlit(unlit);
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = ColourConvert.ToRaylib(tint);
                    Raylib.DrawMesh(part.Mesh, material, Matrix4x4.Transpose(world));
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                if (clock.IsRunning)
                    frames++;
            }
            clock.Stop();
        }
        finally
        {
            // GPU resources are freed while the window's graphics context still exists.
            // UnloadMaterial also releases the shader assigned to the material.
            foreach (var c in chunks)
                c.Unload();
            models.Dispose();
            Raylib.UnloadMaterial(material);
            Raylib.CloseWindow();
        }
        return new WindowRunResult(warmupFrames + frames, clock.Elapsed.TotalSeconds, frames, clock.Elapsed.TotalSeconds, null);
    }

    /// <summary>
    /// Walks depth first; an inactive object hides its whole subtree. The ref arguments carry what
    /// was found from one root to the next, so the first match in tree order wins.
    /// </summary>
    static void Collect(SceneObject obj, Matrix4x4 parentWorld, List<(MeshRenderer, Matrix4x4)> renderers,
        ref Camera? camera, ref SceneEnvironment? environment, ref DirectionalLight? sun)
    {
        if (!obj.ActiveSelf)
            return;
        var world = obj.LocalMatrix * parentWorld;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case MeshRenderer { Enabled: true } r:
                    renderers.Add((r, world));
                    break;
                case Camera { Enabled: true, IsMain: true } k when camera == null:
                    camera = k;
                    break;
                case SceneEnvironment e when environment == null:
                    environment = e;
                    break;
                case DirectionalLight { Enabled: true } l when sun == null:
                    sun = l;
                    break;
            }
        }
        foreach (var child in obj.Children)
            Collect(child, world, renderers, ref camera, ref environment, ref sun);
    }

    static SceneLighting Lighting(DirectionalLight? sun, SceneEnvironment? environment)
    {
        var d = SceneLighting.Default;
        float ambient = sun?.Ambient ?? d.Ambient;
        // The sun gets only the share that ambient leaves: with ambient 0.45 and intensity 1, a
        // white sun adds 0.55, so a surface facing it totals 1.
        var colour = sun == null ? d.Colour : ColourConvert.ToVector3(sun.Color) * sun.Intensity * (1f - ambient);
        var direction = sun == null ? d.Direction : Vector3.Normalize(sun.SceneObject.Forward);
        return new SceneLighting(direction, colour, ambient,
            environment == null ? d.FogColour : ColourConvert.ToVector3(environment.FogColor), environment?.FogDensity ?? d.FogDensity);
    }

    static CameraMath View(Camera? camera, int width, int height, SceneEnvironment? environment)
    {
        // The cast keeps the fraction: 1920 by 1080 gives 1.78, where whole-number division would
        // give 1.
        float aspect = (float)width / height;
        if (camera == null)
            return new CameraMath(new Vector3(0, 12, -22), new Vector3(0, -12, 22), new Vector3(0, 1, 0), 60f, aspect, 0.3f, 1000f);
        var obj = camera.SceneObject;
        // The far plane stops at the fog limit when that is nearer than the camera's own.
        float far = MathF.Min(camera.FarClip, SceneRenderer.FogLimit(environment));
        return new CameraMath(obj.Position, obj.Forward, obj.Up, camera.FieldOfView, aspect, camera.NearClip, far);
    }
}
