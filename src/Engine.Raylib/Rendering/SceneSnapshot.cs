namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Rendering;

/// <summary>
/// What there is to draw this frame: the enabled renderers, flares, particle bursts and animators on active
/// objects, the main camera, the sun and the environment. Filled by one walk over the scene; the lists are reused
/// from frame to frame so the walk allocates nothing.
/// </summary>
public sealed class SceneSnapshot
{
    Camera? fallbackCamera;

    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>The renderers marked static (a subset of <see cref="Renderers"/>).</summary>
    public List<MeshRenderer> Statics { get; } = new();

    public List<LensFlare> Flares { get; } = new();

    public List<ParticleSystem> Particles { get; } = new();

    public List<Animator> Animators { get; } = new();

    public Camera? MainCamera { get; private set; }

    public DirectionalLight? Sun { get; private set; }

    public SceneEnvironment? Environment { get; private set; }

    public void Collect(Game game)
    {
        Renderers.Clear();
        Statics.Clear();
        Flares.Clear();
        Particles.Clear();
        Animators.Clear();
        MainCamera = null;
        Sun = null;
        Environment = null;
        fallbackCamera = null;
        var scene = game.Scenes.ActiveScene;
        if (scene != null)
            for (int i = 0; i < scene.Roots.Count; i++)
                Visit(scene.Roots[i]);
        var kept = game.Scenes.PersistentRoots;
        for (int i = 0; i < kept.Count; i++)
            Visit(kept[i]);
        MainCamera ??= fallbackCamera;
    }

    void Visit(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Enabled: true } r:
                    Renderers.Add(r);
                    if (r.Static)
                        Statics.Add(r);
                    break;
                case LensFlare { Enabled: true } f:
                    Flares.Add(f);
                    break;
                case ParticleSystem { IsPlaying: true, Enabled: true } p:
                    Particles.Add(p);
                    break;
                case Animator { Enabled: true } a:
                    Animators.Add(a);
                    break;
                case Camera { Enabled: true } c:
                    // The main camera with the highest depth draws; any enabled camera stands in when none is main.
                    if (c.IsMain && (MainCamera == null || c.Depth > MainCamera.Depth))
                        MainCamera = c;
                    else if (!c.IsMain && (fallbackCamera == null || c.Depth > fallbackCamera.Depth))
                        fallbackCamera = c;
                    break;
                case DirectionalLight { Enabled: true } l:
                    Sun ??= l;
                    break;
                case SceneEnvironment e:
                    Environment ??= e;
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i]);
    }

    /// <summary>The frame's light and fog from the sun and environment, or the defaults where they are missing.</summary>
    public SceneLighting Lighting()
    {
        var d = SceneLighting.Default;
        var direction = d.Direction;
        var colour = d.Colour;
        float ambient = d.Ambient;
        if (Sun != null)
        {
            var forward = Sun.SceneObject.Forward;
            if (forward.LengthSquared() > 1e-8f)
                direction = Vector3.Normalize(forward);
            ambient = Math.Clamp(Sun.Ambient, 0f, 1f);
            colour = ColourConvert.ToVector3(Sun.Color) * MathF.Max(0f, Sun.Intensity) * (1f - ambient);
        }
        var fog = d.FogColour;
        float density = d.FogDensity;
        if (Environment != null)
        {
            fog = ColourConvert.ToVector3(Environment.FogColor);
            density = MathF.Max(0f, float.IsFinite(Environment.FogDensity) ? Environment.FogDensity : 0f);
        }
        return new SceneLighting(direction, colour, ambient, fog, density);
    }
}
