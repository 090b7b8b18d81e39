namespace CityBus.Engine.Raylib;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// The one shader of the 3D scene: vertex colours times the tint, a directional sun plus a soft sky/ground
/// ambient, an unlit path for glowing things, and exp² fog toward the sky's horizon colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Light and fog are worked out per vertex: the faces are flat and small next to the fog's reach, so the
    // picture matches per-pixel shading while the rasteriser interpolates two values instead of three vectors.
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #define PLACED vec4(vertexPosition, 1.0)
        """ + VertexBody;

    /// <summary>
    /// The same light and fog for many copies of a mesh in one draw: each copy's world matrix comes as a vertex
    /// attribute, and <c>mvp</c> is then the view and projection alone.
    /// </summary>
    public const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        #define matModel instanceTransform
        #define matNormal mat4(transpose(inverse(mat3(instanceTransform))))
        #define PLACED (instanceTransform * vec4(vertexPosition, 1.0))
        """ + VertexBody;

    const string VertexBody = """

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 fragColor;
        out float fragVisible;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = vertexColor * colDiffuse;
            float sun = max(dot(n, -normalize(lightDir)), 0.0);
            // Brighter from the sky than from the ground, so faces turned away from the sun keep their shape.
            float sky = ambient * (0.8 + 0.2 * n.y);
            vec3 lit = base.rgb * (vec3(sky) + lightColor * sun);
            fragColor = vec4(mix(lit, base.rgb, unlit), base.a);
            float d = length(viewPos - world) * fogDensity;
            fragVisible = clamp(exp(-d * d), 0.0, 1.0);
            gl_Position = mvp * PLACED;
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in float fragVisible;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fogColor, fragColor.rgb, fragVisible), fragColor.a);
        }
        """;

    readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogDensity, unlit;
    float currentUnlit = -1f;

    public LitShader(bool instanced = false)
    {
        var shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("the scene shader did not compile; see the warnings above");
        // raylib does not look this attribute up itself; without it an instanced draw shows nothing and spoils the mesh.
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Shader = shader;
        lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    public void SetFrame(in SceneLighting lighting, Vector3 cameraPosition)
    {
        Raylib.SetShaderValue(Shader, lightDir, lighting.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, lighting.Colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, lighting.Ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, viewPos, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, lighting.FogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
        currentUnlit = -1f;
        SetUnlit(false);
    }

    public void SetUnlit(bool value)
    {
        float v = value ? 1f : 0f;
        if (v == currentUnlit)
            return;
        currentUnlit = v;
        Raylib.SetShaderValue(Shader, unlit, v, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The light and fog of a frame, taken from the scene's sun and environment.</summary>
public readonly record struct SceneLighting(Vector3 Direction, Vector3 Colour, float Ambient, Vector3 FogColour, float FogDensity)
{
    /// <summary>A bright midday sun from behind the left shoulder when a scene has none.</summary>
    public static SceneLighting Default => new(Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f)), new Vector3(0.75f, 0.72f, 0.66f), 0.5f,
        new Vector3(200, 225, 245) / 255f, 0.006f);
}
