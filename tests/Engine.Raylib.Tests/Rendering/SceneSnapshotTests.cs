/*
 * Builds small scenes in code, runs them through TestScenes, and checks what SceneSnapshot gathers
 * from the running game. Each test creates its objects, calls Collect once on a fresh snapshot,
 * and then reads the result lists, the chosen camera or Lighting(). Collect has to come before
 * those reads, because it is the step that is handed the game. Objects are named, so a failed
 * comparison shows which one was wrongly kept or dropped.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Rendering;

public class SceneSnapshotTests
{
    /// <summary>
    /// Puts a single component on its own named object. The component is returned rather than the
    /// object, so a caller can still reach the object through SceneObject, for example to
    /// deactivate or turn it.
    /// </summary>
    static T Add<T>(SceneContent content, string name, Action<T>? set = null) where T : Component, new()
    {
        var obj = content.Add(new SceneObject(name));
        var component = obj.AddComponent<T>();
        // Runs after the component is attached, so the callback can use its SceneObject as well as
        // its own settings.
        set?.Invoke(component);
        return component;
    }

    [Fact]
    public void Only_enabled_things_on_active_objects_are_drawn()
    {
        using var game = TestScenes.Run(c =>
        {
            Add<MeshRenderer>(c, "Shown");
            Add<MeshRenderer>(c, "Switched off", r => r.Enabled = false);
            // Here the renderer stays enabled and its object is inactive, the opposite of the case
            // above, so both switches are tested separately.
            Add<MeshRenderer>(c, "Hidden").SceneObject.SetActive(false);
            var parent = c.Add(new SceneObject("Hidden parent"));
            // The child is never deactivated itself. It may only disappear because its parent is
            // inactive, so a check of the object's own flag alone would let it through.
            parent.AddChild(new SceneObject("Child")).AddComponent<MeshRenderer>();
            parent.SetActive(false);
            Add<MeshRenderer>(c, "Scenery", r => r.Static = true);
            Add<LensFlare>(c, "Brake light");
            Add<LensFlare>(c, "Brake light off", f => f.Enabled = false);
            // Left at its default settings, this system must stay out of the list; the next one
            // differs only in PlayOnStart and must be in it.
            Add<ParticleSystem>(c, "Idle burst");
            Add<ParticleSystem>(c, "Burst", p => p.PlayOnStart = true);
        });
        var snapshot = new SceneSnapshot();

        snapshot.Collect(game);

        // The comparison is ordered: renderers are expected in the order they were added. A static
        // renderer appears here and again in Statics, so the two lists overlap.
        Assert.Equal(["Shown", "Scenery"], snapshot.Renderers.Select(r => r.SceneObject.Name));
        Assert.Equal(["Scenery"], snapshot.Statics.Select(r => r.SceneObject.Name));
        Assert.Equal(["Brake light"], snapshot.Flares.Select(f => f.SceneObject.Name));
        Assert.Equal(["Burst"], snapshot.Particles.Select(p => p.SceneObject.Name));
    }

    [Fact]
    public void The_main_camera_with_the_highest_depth_draws()
    {
        using var game = TestScenes.Run(c =>
        {
            Add<Camera>(c, "Low", k => k.Depth = 0);
            Add<Camera>(c, "High", k => k.Depth = 5);
            // Depths 9 and 10 both beat the expected 5, so picking by depth before filtering on
            // IsMain and Enabled would return one of these two cameras instead.
            Add<Camera>(c, "Not main", k => { k.Depth = 9; k.IsMain = false; });
            Add<Camera>(c, "Off", k => { k.Depth = 10; k.Enabled = false; });
        });
        var snapshot = new SceneSnapshot();

        snapshot.Collect(game);

        Assert.Equal("High", snapshot.MainCamera!.SceneObject.Name);
    }

    [Fact]
    public void Any_enabled_camera_stands_in_when_none_is_main()
    {
        using var game = TestScenes.Run(c => Add<Camera>(c, "Side", k => k.IsMain = false));
        var snapshot = new SceneSnapshot();

        snapshot.Collect(game);

        Assert.Equal("Side", snapshot.MainCamera!.SceneObject.Name);
    }

    [Fact]
    public void Light_and_fog_come_from_the_sun_and_the_environment()
    {
        using var game = TestScenes.Run(c =>
        {
            var sun = Add<DirectionalLight>(c, "Sun", l => { l.Color = new Rgba(255, 0, 0); l.Intensity = 2f; l.Ambient = 0.5f; });
            // A 90 degree turn about X points the light straight down, which gives the direction's
            // Y of -1 checked below. The check rounds to three decimals because the rotation goes
            // through floating-point trigonometry.
            sun.SceneObject.LocalEulerAngles = new Vector3(90, 0, 0);
            Add<SceneEnvironment>(c, "Sky", e => { e.FogColor = new Rgba(0, 255, 0); e.FogDensity = 0.02f; });
        });
        var snapshot = new SceneSnapshot();
        snapshot.Collect(game);

        var lighting = snapshot.Lighting();

        Assert.Equal(-1f, lighting.Direction.Y, 3);
        // Colour bytes become fractions, so 255 turns into 1. The expected red stays 1 although
        // Intensity is 2, so this value is not simply colour times intensity.
        Assert.Equal(new Vector3(1f, 0f, 0f), lighting.Colour);
        Assert.Equal(0.5f, lighting.Ambient);
        Assert.Equal(new Vector3(0, 1, 0), lighting.FogColour);
        Assert.Equal(0.02f, lighting.FogDensity);
    }

    [Fact]
    public void A_scene_without_sun_or_sky_gets_a_bright_default()
    {
        using var game = TestScenes.Run(_ => { });
        var snapshot = new SceneSnapshot();
        snapshot.Collect(game);

        Assert.Equal(SceneLighting.Default, snapshot.Lighting());
        Assert.Null(snapshot.MainCamera);
    }

    [Fact]
    public void Objects_kept_across_loads_are_drawn_too()
    {
        using var game = TestScenes.Run(_ => { });
        var kept = new SceneObject("Overlay");
        kept.AddComponent<MeshRenderer>();
        game.Scenes.Instantiate(kept);
        // Instantiate adds the object to the running game first; only then is it marked as kept.
        // Collect must therefore look beyond the objects of the loaded scene, which is empty here.
        game.Scenes.KeepAcrossLoads(kept);
        var snapshot = new SceneSnapshot();

        snapshot.Collect(game);

        Assert.Single(snapshot.Renderers);
    }
}
