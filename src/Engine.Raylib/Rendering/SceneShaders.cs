namespace CityBus.Engine.Raylib;

using System.Numerics;
using Raylib_cs;

/// <summary>The scene shader and the material that carries it; sends a list of draws with them.</summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Unloading the material frees the shader.")]
    readonly LitShader lit;
    Material material;

    public SceneShaders()
    {
        lit = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
    }

    public void SetFrame(in SceneLighting lighting, Vector3 cameraPosition) => lit.SetFrame(lighting, cameraPosition);

    /// <summary>Draws the commands in order; <paramref name="instances"/> holds the matrices of instanced ones.</summary>
    public void Submit(ReadOnlySpan<DrawCommand> commands, Matrix4x4[] instances)
    {
        foreach (ref readonly var d in commands)
        {
            lit.SetUnlit(d.Unlit);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Colour;
            Raylib.DrawMesh(d.Mesh, material, d.Transform);
        }
    }

    public void Dispose() =>
        // Unloading the material frees its maps and the scene shader it holds.
        Raylib.UnloadMaterial(material);
}
