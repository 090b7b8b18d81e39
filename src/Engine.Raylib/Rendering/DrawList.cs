namespace CityBus.Engine.Raylib;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// One mesh draw of a frame: the mesh, its world matrix in raylib's layout, the colour it is tinted with, whether
/// it glows, and how far it is from the camera (for ordering). With <see cref="InstanceCount"/> above zero it is
/// drawn once per instance matrix from <see cref="DrawList.Instances"/>, starting at <see cref="FirstInstance"/>.
/// </summary>
internal struct DrawCommand
{
    public Mesh Mesh;
    public Matrix4x4 Transform;
    public Color Colour;
    public bool Unlit;
    public float Distance;
    public int FirstInstance;
    public int InstanceCount;
}

/// <summary>The draws of one frame, kept in arrays that grow but are never given back, so a frame allocates nothing.</summary>
internal sealed class DrawList
{
    static readonly Comparison<DrawCommand> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    static readonly Comparison<DrawCommand> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    static readonly Comparison<DrawCommand> ByLook = (a, b) =>
    {
        int c = a.Mesh.VaoId.CompareTo(b.Mesh.VaoId);
        if (c == 0)
            c = Pack(a.Colour).CompareTo(Pack(b.Colour));
        if (c == 0)
            c = a.Unlit.CompareTo(b.Unlit);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    };

    static uint Pack(Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    /// <summary>Whether two draws send the same mesh in the same tint and light, so one instanced draw can carry both.</summary>
    public static bool SameLook(in DrawCommand a, in DrawCommand b) =>
        a.Mesh.VaoId == b.Mesh.VaoId && Pack(a.Colour) == Pack(b.Colour) && a.Unlit == b.Unlit;

    DrawCommand[] commands = new DrawCommand[256];
    Matrix4x4[] instances = new Matrix4x4[256];

    public int Count { get; private set; }

    public int InstanceTotal { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public Matrix4x4[] Instances => instances;

    public void Clear()
    {
        Count = 0;
        InstanceTotal = 0;
    }

    public void Add(Mesh mesh, Matrix4x4 raylibTransform, Color colour, bool unlit, float distance)
    {
        if (Count == commands.Length)
            Array.Resize(ref commands, commands.Length * 2);
        commands[Count++] = new DrawCommand { Mesh = mesh, Transform = raylibTransform, Colour = colour, Unlit = unlit, Distance = distance };
    }

    /// <summary>Room for <paramref name="count"/> more instance matrices; returns the index of the first.</summary>
    public int ReserveInstances(int count)
    {
        int first = InstanceTotal;
        if (first + count > instances.Length)
            Array.Resize(ref instances, Math.Max(instances.Length * 2, first + count));
        InstanceTotal += count;
        return first;
    }

    public void AddInstanced(Mesh mesh, Color colour, bool unlit, float distance, int firstInstance, int instanceCount)
    {
        if (Count == commands.Length)
            Array.Resize(ref commands, commands.Length * 2);
        commands[Count++] = new DrawCommand
        {
            Mesh = mesh,
            Transform = Matrix4x4.Identity,
            Colour = colour,
            Unlit = unlit,
            Distance = distance,
            FirstInstance = firstInstance,
            InstanceCount = instanceCount,
        };
    }

    /// <summary>Copies of the same mesh and look together, nearest first among them.</summary>
    public void SortByLook() => commands.AsSpan(0, Count).Sort(ByLook);

    /// <summary>Nearest first, so the depth test skips the shading of what the near things hide.</summary>
    public void SortFrontToBack() => commands.AsSpan(0, Count).Sort(NearFirst);

    /// <summary>Furthest first, so see-through things blend over what lies behind them.</summary>
    public void SortBackToFront() => commands.AsSpan(0, Count).Sort(FarFirst);
}
