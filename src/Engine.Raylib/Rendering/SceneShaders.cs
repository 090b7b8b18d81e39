namespace CityBus.Engine.Raylib;

using System.Numerics;
using Raylib_cs;

/// <summary>The scene shaders (one draw a mesh, one many copies of it) and their materials; sends a list of draws with them.</summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Unloading the material frees the shader.")]
    readonly LitShader lit;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Unloading the material frees the shader.")]
    readonly LitShader instancedLit;
    Material material;
    Material instancedMaterial;

    public SceneShaders()
    {
        lit = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        instancedLit = new LitShader(instanced: true);
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedLit.Shader;
    }

    public void SetFrame(in SceneLighting lighting, Vector3 cameraPosition)
    {
        lit.SetFrame(lighting, cameraPosition);
        instancedLit.SetFrame(lighting, cameraPosition);
    }

    /// <summary>Draws the commands in order; <paramref name="instances"/> holds the matrices of instanced ones.</summary>
    public void Submit(ReadOnlySpan<DrawCommand> commands, Matrix4x4[] instances)
    {
        foreach (ref readonly var d in commands)
        {
            if (d.InstanceCount > 0)
            {
                instancedLit.SetUnlit(d.Unlit);
                instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = d.Colour;
                fixed (Matrix4x4* first = &instances[d.FirstInstance])
                    Raylib.DrawMeshInstanced(d.Mesh, instancedMaterial, first, d.InstanceCount);
                continue;
            }
            lit.SetUnlit(d.Unlit);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Colour;
            Raylib.DrawMesh(d.Mesh, material, d.Transform);
        }
    }

    public void Dispose()
    {
        // Unloading a material frees its maps and the scene shader it holds.
        Raylib.UnloadMaterial(material);
        Raylib.UnloadMaterial(instancedMaterial);
    }
}
