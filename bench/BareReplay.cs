namespace Bench;

using System.Diagnostics;
using System.Numerics;
using CityBus.Engine.Raylib;
using Raylib_cs;

/// <summary>
/// The yardstick for a level's frame time: the mesh draws the renderer sent in each measured frame, recorded, then
/// sent again by a plain raylib loop in the same window, with the same meshes, matrices, shaders and camera, and
/// nothing else (no game, no sky, no shadows, no effects, no user interface, straight to the screen).
/// </summary>
internal sealed class BareReplay
{
    readonly FrameRecord[] frames;
    DrawCommand[] commands = new DrawCommand[1 << 16];
    Matrix4x4[] instances = new Matrix4x4[1 << 14];
    int frameCount;
    int commandCount;
    int instanceCount;

    public BareReplay(int capacity) => frames = new FrameRecord[capacity];

    public double MeanMilliseconds { get; private set; }

    record struct FrameRecord(CameraMath Camera, int FirstOpaque, int OpaqueCount, int FirstTranslucent, int TranslucentCount);

    public void Record(SceneRenderer scene)
    {
        if (frameCount == frames.Length)
            return;
        int firstOpaque = Copy(scene.Opaque);
        int firstTranslucent = Copy(scene.Translucent);
        var cam = scene.Camera;
        frames[frameCount++] = new FrameRecord(cam, firstOpaque, scene.Opaque.Count, firstTranslucent, scene.Translucent.Count);
    }

    /// <summary>Copies a list's draws and instance matrices; the copied draws point at where their matrices landed.</summary>
    int Copy(DrawList list)
    {
        int first = commandCount;
        if (first + list.Count > commands.Length)
            Array.Resize(ref commands, Math.Max(commands.Length * 2, first + list.Count));
        list.Commands.CopyTo(commands.AsSpan(first));
        for (int i = first; i < first + list.Count; i++)
            if (commands[i].InstanceCount > 0)
                commands[i].FirstInstance += instanceCount;
        commandCount += list.Count;

        var matrices = list.Instances.AsSpan(0, list.InstanceTotal);
        if (instanceCount + matrices.Length > instances.Length)
            Array.Resize(ref instances, Math.Max(instances.Length * 2, instanceCount + matrices.Length));
        matrices.CopyTo(instances.AsSpan(instanceCount));
        instanceCount += matrices.Length;
        return first;
    }

    /// <summary>Draws every recorded frame once and keeps the mean time per frame.</summary>
    public void Run(SceneLighting lighting)
    {
        if (frameCount == 0)
            return;
        using var shaders = new SceneShaders();
        var fog = new Color((byte)(lighting.FogColour.X * 255), (byte)(lighting.FogColour.Y * 255), (byte)(lighting.FogColour.Z * 255), (byte)255);
        // Two frames first, so the shader and buffers are warm.
        for (int f = 0; f < 2; f++)
            DrawFrame(frames[f % frameCount], shaders, lighting, fog);
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frameCount; f++)
            DrawFrame(frames[f], shaders, lighting, fog);
        MeanMilliseconds = clock.Elapsed.TotalMilliseconds / frameCount;
    }

    void DrawFrame(in FrameRecord frame, SceneShaders shaders, SceneLighting lighting, Color fog)
    {
        var cam = frame.Camera;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(fog);
        Raylib.BeginMode3D(new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.SetCullFace(0);
        shaders.SetFrame(lighting, cam.Position);
        Rlgl.DisableColorBlend();
        shaders.Submit(commands.AsSpan(frame.FirstOpaque, frame.OpaqueCount), instances);
        Rlgl.EnableColorBlend();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        shaders.Submit(commands.AsSpan(frame.FirstTranslucent, frame.TranslucentCount), instances);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
