namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;
using Raylib_cs;

/// <summary>
/// Draws the 3D scene of the running game: the sky, the merged static meshes, every other renderer with its own
/// world matrix (a whole model less its hidden parts, or one part on its own; see <see cref="PartSelection"/>),
/// contact shadows, translucent meshes, lens flares and particle bursts, seen from the main camera.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0;
    const int CullBack = 1;

    readonly Game game;
    readonly ModelCache models;
    readonly IRenderAssets assets;
    readonly SceneShaders shaders;
    readonly EffectTextures textures;
    readonly StaticBatch statics = new();
    readonly SceneSnapshot snapshot = new();
    readonly AnimationSampler animations = new();
    readonly DrawList opaque = new();
    readonly DrawList translucent = new();
    readonly DrawList moving = new();
    Scene? batchedScene;
    bool batchDirty = true;

    public SceneRenderer(Game game, IRenderAssets assets)
    {
        this.game = game;
        models = new ModelCache(assets, game.Log.Write);
        shaders = new SceneShaders();
        textures = new EffectTextures();
        this.assets = assets;
        game.Scenes.ContentBuilt += PrepareStatics;
    }

    /// <summary>Draw calls of the last frame's meshes (merged chunks and single parts).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Vertices sent in the last frame's mesh draw calls.</summary>
    public int MeshVertices { get; private set; }

    public int StaticChunkCount => statics.Chunks.Count;

    internal List<GpuChunk> Chunks => statics.Chunks;

    /// <summary>What the last frame found to draw.</summary>
    internal SceneSnapshot Snapshot => snapshot;

    /// <summary>The last frame's opaque draws, in the order they were sent.</summary>
    internal DrawList Opaque => opaque;

    /// <summary>The last frame's see-through draws, in the order they were sent.</summary>
    internal DrawList Translucent => translucent;

    public CameraMath Camera { get; private set; }

    /// <summary>The last frame's sun and fog.</summary>
    public SceneLighting Lighting { get; private set; } = SceneLighting.Default;

    public RenderQuality Quality { get; set; } = RenderQuality.Medium;

    /// <summary>Beyond this many metres merged scenery draws as plain boxes; null works it out from the fog.</summary>
    public float? DetailDistance { get; set; }

    /// <summary>
    /// Where, as a share of the detail distance, round shapes turn coarser (half the segments, a sphere split once
    /// less): from there a cylinder or a tree's crown is a few dozen pixels across, and the facets hardly show.
    /// </summary>
    internal const float MiddleShare = 0.5f;

    /// <summary>Where the fog has taken about a third of the colour, so plain boxes pass unnoticed (80 m to 400 m).</summary>
    internal static float DetailDistanceFor(SceneEnvironment? environment)
    {
        float density = environment?.FogDensity ?? SceneLighting.Default.FogDensity;
        return density > 1e-5f && float.IsFinite(density) ? Math.Clamp(0.6f / density, 80f, 400f) : 400f;
    }

    /// <summary>Plays the animators, just before their children are drawn.</summary>
    void Animate()
    {
        double now = game.Time.Time;
        foreach (var a in snapshot.Animators)
            animations.Update(a, now);
    }

    /// <summary>Draw the way under trial: a side-by-side benchmark flips it every other frame to compare two ways.</summary>
    internal bool Trial { get; set; }

    public void Draw(int width, int height)
    {
        statics.UploadSlice(models, UploadBudget);
        snapshot.Collect(game);
        Animate();
        KeepBatchCurrent();

        var env = snapshot.Environment;
        var lighting = Lighting = snapshot.Lighting();
        Camera = MakeCamera(width, height);
        var frustum = new Frustum(Camera.ViewProjection);

        DrawSky(env, width, height);

        var cam = Camera;
        var camera3D = new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.SetCullFace(CullFront);
        shaders.SetFrame(lighting, cam.Position);
        float detail = DetailDistance ?? DetailDistanceFor(env) * Quality.DetailFactor;
        CollectDraws(frustum, cam.Position, detail);
        opaque.SortFrontToBack();
        // Opaque things need no blending: without it the rasteriser writes each pixel without reading it first.
        Rlgl.DisableColorBlend();
        Submit(opaque);
        Rlgl.EnableColorBlend();
        MeshDrawCalls = opaque.Count + translucent.Count;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (Quality.Shadows)
            DrawContactShadows();
        Rlgl.DrawRenderBatchActive();
        Submit(translucent);

        DrawParticles(camera3D);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawFlares(camera3D);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>Fills the frame's draw lists: the merged chunks and every other renderer's parts that the camera can see.</summary>
    void CollectDraws(in Frustum frustum, Vector3 eye, float detail)
    {
        float middle = detail * MiddleShare;
        opaque.Clear();
        translucent.Clear();
        moving.Clear();
        MeshVertices = 0;
        foreach (var chunk in statics.Chunks)
        {
            if (!frustum.IntersectsBox(chunk.Min, chunk.Max))
                continue;
            float distance = chunk.DistanceTo(eye);
            if (chunk.Translucent)
            {
                Add(translucent, chunk.Mesh, Matrix4x4.Identity, Rgba.White, chunk.Unlit, distance);
                continue;
            }
            Add(opaque, chunk.At(distance, middle, detail), Matrix4x4.Identity, Rgba.White, chunk.Unlit, distance);
        }
        foreach (var r in snapshot.Renderers)
        {
            if (statics.Contains(r))
                continue;
            var model = models.Get(r.Model);
            if (model == null)
                continue;
            var world = r.SceneObject.LocalToWorld;
            bool single = PartSelection.IsSinglePart(r);
            if (single)
                models.CheckPart(model, r);
            else if (!IsVisible(frustum, model.LocalCentre, model.LocalRadius, world))
                continue;
            float distance = Vector3.Distance(eye, world.Translation);
            foreach (var part in model.Parts)
            {
                if (!PartSelection.Draws(r, part.Name))
                    continue;
                // A single part has its pivot at the object's origin; whole models place each part at rest.
                if (single && !IsVisible(frustum, part.Centre, part.Radius, world))
                    continue;
                var partWorld = single ? world : part.Rest * world;
                var mesh = distance > middle && part.Coarse is Mesh coarse ? coarse : part.Mesh;
                Add(part.Translucent || r.Tint.A < 255 ? translucent : moving, mesh, partWorld, r.Tint, r.Unlit, distance);
            }
        }
        AddMoving();
    }

    /// <summary>From this many copies of a mesh with the same look, one instanced draw sends them all.</summary>
    internal const int MinInstances = 3;

    /// <summary>
    /// The moving renderers' opaque draws go out as one instanced draw per mesh and look (the arrows of a route,
    /// the lamps of the traffic lights, the parts of the same kind of car), nearest copy first in the order.
    /// </summary>
    void AddMoving()
    {
        moving.SortByLook();
        var commands = moving.Commands;
        for (int start = 0; start < commands.Length;)
        {
            int end = start + 1;
            while (end < commands.Length && DrawList.SameLook(commands[start], commands[end]))
                end++;
            ref readonly var first = ref commands[start];
            int count = end - start;
            if (count < MinInstances || first.Mesh.VaoId == 0)
            {
                for (int i = start; i < end; i++)
                    opaque.Add(commands[i].Mesh, commands[i].Transform, commands[i].Colour, commands[i].Unlit, commands[i].Distance);
            }
            else
            {
                int at = opaque.ReserveInstances(count);
                var matrices = opaque.Instances;
                for (int i = 0; i < count; i++)
                    matrices[at + i] = commands[start + i].Transform;
                // Sorted nearest first within the look, so the first copy's distance places the draw.
                opaque.AddInstanced(first.Mesh, first.Colour, first.Unlit, first.Distance, at, count);
            }
            start = end;
        }
        moving.Clear();
    }

    void Add(DrawList list, Mesh mesh, Matrix4x4 world, Rgba tint, bool unlit, float distance)
    {
        list.Add(mesh, Matrix4x4.Transpose(world), ColourConvert.ToRaylib(tint), unlit, distance);
        MeshVertices += mesh.VertexCount;
    }

    void Submit(DrawList list) => shaders.Submit(list.Commands, list.Instances);

    static bool IsVisible(in Frustum frustum, Vector3 localCentre, float localRadius, Matrix4x4 world)
    {
        var centre = Vector3.Transform(localCentre, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return frustum.IntersectsSphere(centre, localRadius * scale + 0.5f);
    }

    /// <summary>The footprint a contact shadow covers: what the renderer draws, so each section of a bent bus has its own.</summary>
    static MeshBounds ShadowBounds(MeshRenderer renderer, GpuModel model) => PartSelection.DrawnBounds(renderer, model.Data);

    /// <summary>Runs on the thread that built the scene: the merge is done before the scene shows.</summary>
    void PrepareStatics(SceneContent content) =>
        statics.Prepare(content, assets, Environment.CurrentManagedThreadId == windowThread, models);

    readonly int windowThread = Environment.CurrentManagedThreadId;

    /// <summary>What a frame may spend uploading a scene that is being built, while its loading screen shows.</summary>
    static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(6);

    /// <summary>Scenes whose static scenery was merged while they were built (the rest were merged when they showed).</summary>
    public int PreparedScenes => statics.Adopted;

    void KeepBatchCurrent()
    {
        var scene = game.Scenes.ActiveScene;
        if (scene != batchedScene)
        {
            batchedScene = scene;
            batchDirty = scene == null || !statics.TryAdopt(scene, snapshot.Statics, models);
            animations.Forget(a => a.GameOrNull == null);
        }
        else if (statics.MergedCount > 0)
        {
            // A merged renderer that was switched off or destroyed no longer shows up among the statics.
            int stillThere = 0;
            foreach (var r in snapshot.Statics)
                if (statics.Contains(r))
                    stillThere++;
            if (stillThere != statics.MergedCount)
                batchDirty = true;
        }
        if (!batchDirty)
            return;
        batchDirty = false;
        statics.Rebuild(snapshot.Statics, models);
    }

    CameraMath MakeCamera(int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        var c = snapshot.MainCamera;
        if (c == null)
        {
            // No camera: look at the origin from above and behind, so a scene without one still shows something.
            var eye = new Vector3(0, 12, -22);
            return new CameraMath(eye, -eye, new Vector3(0, 1, 0), 60f, aspect, 0.3f, 1000f);
        }
        var obj = c.SceneObject;
        float far = MathF.Min(c.FarClip, FogLimit(snapshot.Environment));
        return new CameraMath(obj.Position, obj.Forward, obj.Up, c.FieldOfView, aspect, c.NearClip, MathF.Max(far, c.NearClip + 1f));
    }

    /// <summary>How far the fog lets anything show (less than 0.2 % of it gets through beyond); nothing there is drawn.</summary>
    internal static float FogLimit(SceneEnvironment? environment)
    {
        float density = environment?.FogDensity ?? SceneLighting.Default.FogDensity;
        return density > 1e-5f && float.IsFinite(density) ? 2.5f / density : float.MaxValue;
    }

    void DrawSky(SceneEnvironment? env, int width, int height)
    {
        var top = ColourConvert.ToRaylib(env?.SkyTop ?? new Rgba(90, 160, 230));
        var horizon = ColourConvert.ToRaylib(env?.SkyHorizon ?? new Rgba(200, 225, 245));
        var fog = ColourConvert.ToRaylib(env?.FogColor ?? new Rgba(200, 225, 245));
        float horizonY = SkyGradient.HorizonY(Camera, new Vector2(width, height));
        Raylib.ClearBackground(fog);
        int y = (int)MathF.Round(Math.Clamp(horizonY, 0f, height));
        if (y > 0)
            Raylib.DrawRectangleGradientV(0, 0, width, y, top, horizon);
        // Below the horizon the gradient runs into the fog colour the screen was cleared with; often it is that colour.
        if (y < height && !ColoursEqual(horizon, fog))
            Raylib.DrawRectangleGradientV(0, y, width, height - y, horizon, fog);
        Rlgl.DrawRenderBatchActive();
    }

    static bool ColoursEqual(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    void DrawContactShadows()
    {
        // The batch forgets the texture when the draw mode changes, so start the mode first, then set the texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textures.Shadow.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Span<Vector3> corners = stackalloc Vector3[4];
        ReadOnlySpan<Vector2> uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        foreach (var r in snapshot.Renderers)
        {
            if (!r.ContactShadow)
                continue;
            var model = models.Get(r.Model);
            if (model == null)
                continue;
            var world = r.SceneObject.LocalToWorld;
            var b = ShadowBounds(r, model);
            // A little larger than the footprint, so the soft edge shows around the body.
            float grow = 0.6f;
            corners[0] = new Vector3(b.Min.X - grow, 0, b.Min.Z - grow);
            corners[1] = new Vector3(b.Min.X - grow, 0, b.Max.Z + grow);
            corners[2] = new Vector3(b.Max.X + grow, 0, b.Max.Z + grow);
            corners[3] = new Vector3(b.Max.X + grow, 0, b.Min.Z - grow);
            float groundY = world.M42 + 0.04f;
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(corners[i], world);
                Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
                Rlgl.Vertex3f(p.X, groundY, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawFlares(Camera3D camera3D)
    {
        var eye = Camera.Position;
        foreach (var f in snapshot.Flares)
        {
            var p = f.SceneObject.Position;
            float size = MathF.Max(0.01f, f.Size);
            // Pull the glow toward the camera so the lamp's own body does not cut it in half.
            var toEye = eye - p;
            if (toEye.LengthSquared() > 1e-6f)
                p += Vector3.Normalize(toEye) * MathF.Min(size * 0.5f, toEye.Length() * 0.5f);
            var c = ColourConvert.ToRaylib(f.Color);
            Raylib.DrawBillboard(camera3D, textures.Glow, p, size * 2.2f, Raylib.Fade(c, 0.55f));
            Raylib.DrawBillboard(camera3D, textures.Glow, p, size * 0.8f, Raylib.ColorBrightness(c, 0.6f));
        }
    }

    void DrawParticles(Camera3D camera3D)
    {
        double now = game.Time.Time;
        foreach (var p in snapshot.Particles)
        {
            float age = ParticleMotion.Age(now, p.StartedAt, p.Lifetime, p.Loop);
            if (age < 0f)
                continue;
            var origin = p.SceneObject.Position;
            int count = (int)(Math.Clamp(p.BurstCount, 0, 2000) * Math.Clamp(Quality.Particles, 0f, 1f));
            for (int i = 0; i < count; i++)
            {
                var s = ParticleMotion.Sample(i, p.PlayCount, age, p.Lifetime, p.Speed, p.Color);
                if (s.Colour.A == 0)
                    continue;
                Raylib.DrawBillboard(camera3D, textures.Dot, origin + s.Offset, s.Size * 2f, ColourConvert.ToRaylib(s.Colour));
            }
        }
    }

    public void Dispose()
    {
        game.Scenes.ContentBuilt -= PrepareStatics;
        statics.Dispose();
        models.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }
}

/// <summary>Where the horizon crosses the screen, so the sky gradient meets the ground there.</summary>
public static class SkyGradient
{
    public static float HorizonY(CameraMath camera, Vector2 screen)
    {
        var flat = new Vector3(camera.Forward.X, 0f, camera.Forward.Z);
        if (flat.LengthSquared() < 1e-6f)
            // Looking straight up or down: the horizon is off the screen.
            return camera.Forward.Y < 0 ? -1f : screen.Y + 1f;
        var far = camera.Position + Vector3.Normalize(flat) * camera.Far * 0.9f;
        return camera.WorldToScreen(far, screen, out var p) ? p.Y : (camera.Forward.Y < 0 ? -1f : screen.Y + 1f);
    }
}
