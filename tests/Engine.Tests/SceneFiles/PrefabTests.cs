/*
 * Covers instances of prefabs in scene files: independent copies, overrides, nesting, and sharing
 * between threads. The constructor writes LoadingPanel, a panel with references into its own
 * subtree, and most tests place it once or more and check where those references end up. A path
 * that starts with ~ is resolved from the root of the instance it belongs to, while one that
 * starts with / is resolved from the scene roots. LoadedCount is used to check that a prefab is
 * loaded once, however many instances are made from it.
 */
namespace CityBus.Engine.Tests.SceneFiles;

using System.Numerics;
using CityBus.Engine.UI;

public sealed class PrefabTests : IDisposable
{
    readonly ContentFixture content = new();

    public PrefabTests()
    {
        // Dialog and slider use the same path on purpose: the first field takes the object Bar,
        // the second takes the Slider component on it. The panel is inactive here, so that an
        // instance can be seen to switch it on.
        content.Prefab("LoadingPanel", """
            # a loading panel: a dark backdrop and a progress bar
            name: LoadingPanel
            active: false
            components:
              - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [10, 10] }
              - Image: { Color: "#000000C0" }
              - SceneFileProbe:
                  Dialog: ~/Bar
                  slider: ~/Bar
                  Title: panel
            children:
              - name: Bar
                components:
                  - Slider: { Value: 0.5 }
                children:
                  - name: Fill
                    components:
                      - Image: { Color: "#FFC400" }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_prefab_used_twice_gives_two_independent_subtrees()
    {
        var scene = content.Build("""
            objects:
              - prefab: prefabs/LoadingPanel
              - prefab: prefabs/LoadingPanel
                name: Second
            """);

        var first = scene.At("/LoadingPanel");
        var second = scene.At("/Second");
        Assert.NotSame(first.GetChild(0), second.GetChild(0));
        Assert.Same(first.FindByPath("Bar"), first.GetComponent<SceneFileProbe>()!.Dialog);
        Assert.Same(second.FindByPath("Bar"), second.GetComponent<SceneFileProbe>()!.Dialog);
        Assert.Same(second.FindByPath("Bar")!.GetComponent<Slider>(), second.GetComponent<SceneFileProbe>()!.slider);

        first.FindByPath("Bar")!.GetComponent<Slider>()!.Value = 0.9f;
        // Still the value from the file, so the write to the first instance touched neither the
        // second one nor anything they share.
        Assert.Equal(0.5f, second.FindByPath("Bar")!.GetComponent<Slider>()!.Value);
        // Two instances but one loaded prefab: the parsed file is shared, and only the objects are
        // made anew.
        Assert.Equal(1, content.Prefabs.LoadedCount);
    }

    [Fact]
    public void The_instance_overrides_root_fields_appends_children_and_components_and_overrides_fields_by_path()
    {
        // Partner is a path to the instance itself under its new name Loading, and it finds a
        // probe that comes from the prefab. The override of Dialog points at Hint, a child that
        // only this instance adds.
        var scene = content.Build("""
            objects:
              - name: Canvas
                children:
                  - prefab: prefabs/LoadingPanel
                    name: Loading
                    tag: Panel
                    active: true
                    position: [1, 2, 3]
                    rotation: [0, 0, 90]
                    scale: [2, 1, 1]
                    components:
                      - SceneFileHelperProbe: { Partner: /Canvas/Loading }
                    children:
                      - name: Hint
                    overrides:
                      "": { UiRect: { Size: [0, 0] }, SceneFileProbe: { Title: overridden, Dialog: /Canvas/Loading/Hint } }
                      "Bar": { Slider: { Value: 0 } }
                      "Bar/Fill": { active: false, Image: { Color: "#00FF00" } }
            """);

        var loading = scene.At("/Canvas/Loading");
        Assert.Equal("Panel", loading.Tag);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), loading.LocalPosition);
        Assert.Equal(90f, loading.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 1, 1), loading.LocalScale);
        // The prefab's own children come first and those added by the instance follow.
        Assert.Equal(["Bar", "Hint"], loading.Children.Select(c => c.Name));
        Assert.Same(loading.GetComponent<SceneFileProbe>(), loading.GetComponent<SceneFileHelperProbe>()!.Partner);

        Assert.Equal(Vector2.Zero, loading.GetComponent<UiRect>()!.Size);
        // The override gives only Size, so AnchorMin must keep the prefab's [0, 0]. A component
        // rebuilt from its defaults would show here, as a UiRect without an AnchorMin has (0.5,
        // 0.5).
        Assert.Equal(Vector2.Zero, loading.GetComponent<UiRect>()!.AnchorMin);
        var probe = loading.GetComponent<SceneFileProbe>()!;
        Assert.Equal("overridden", probe.Title);
        Assert.Same(scene.At("/Canvas/Loading/Hint"), probe.Dialog);
        // Overriding Dialog leaves slider alone, so its ~/Bar still leads to this instance's bar.
        Assert.Same(scene.At("/Canvas/Loading/Bar").GetComponent<Slider>(), probe.slider);
        Assert.Equal(0f, scene.At("/Canvas/Loading/Bar").GetComponent<Slider>()!.Value);
        Assert.False(scene.At("/Canvas/Loading/Bar/Fill").ActiveSelf);
        Assert.Equal(new Rgba(0, 255, 0), scene.At("/Canvas/Loading/Bar/Fill").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void An_override_may_name_a_base_type_of_the_component()
    {
        content.Prefab("Zone", "name: Zone\ncomponents:\n  - BoxCollider: { Size: [4, 1, 4] }\n");

        // The component is a BoxCollider, but the override calls it Collider. The match goes by
        // type, not by the exact name written in the prefab.
        var zone = content.Build("""
            objects:
              - prefab: prefabs/Zone
                overrides:
                  "": { Collider: { IsTrigger: true } }
            """).At("/Zone");

        Assert.True(zone.GetComponent<CityBus.Engine.Physics.BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void An_override_that_empties_a_reference_wins_over_the_prefab_value()
    {
        var scene = content.Build("""
            objects:
              - prefab: prefabs/LoadingPanel
                overrides:
                  "": { SceneFileProbe: { Dialog: null } }
            """);

        // The prefab gives Dialog as ~/Bar. An explicit null has to replace that reference, not
        // count as "nothing given".
        Assert.Null(scene.At("/LoadingPanel").GetComponent<SceneFileProbe>()!.Dialog);
    }

    [Fact]
    public void Prefabs_nest_and_a_nested_instance_has_its_own_root_for_tilde_paths()
    {
        // Two meanings of ~ meet here. In the overrides of Loading it is the root of the nested
        // panel, so ~/Bar/Fill is Loading/Bar/Fill; in the button it is the root of Menu. A plain
        // ~ usually means null in YAML, but as a target it has to be read as that root.
        content.Prefab("Menu", """
            name: Menu
            components:
              - SceneFileHelperProbe: {}
            children:
              - prefab: prefabs/LoadingPanel
                name: Loading
                overrides:
                  "": { SceneFileProbe: { Dialog: ~/Bar/Fill } }
              - name: Play
                components:
                  - Button:
                      OnClick: [ { target: ~, handler: Poke } ]
            """);

        var scene = content.Build("""
            objects:
              - prefab: prefabs/Menu
              - prefab: prefabs/Menu
                name: Menu2
            """);

        // Checks both menus, because a reference that strayed into the other instance would still
        // look right if only its names were compared.
        foreach (string root in new[] { "/Menu", "/Menu2" })
        {
            var menu = scene.At(root);
            var probe = menu.FindByPath("Loading")!.GetComponent<SceneFileProbe>()!;
            Assert.Same(menu.FindByPath("Loading/Bar/Fill"), probe.Dialog);
            Assert.Same(menu.FindByPath("Loading/Bar")!.GetComponent<Slider>(), probe.slider);
            Assert.Same(menu, Assert.Single(menu.FindByPath("Play")!.GetComponent<Button>()!.OnClick).Target);
        }
        // Two files, Menu and LoadingPanel, although the scene holds two instances of each.
        Assert.Equal(2, content.Prefabs.LoadedCount);
    }

    [Fact]
    public void A_prefab_may_itself_be_an_instance_of_another_prefab()
    {
        // The root of this prefab is itself an instance, so a reference in LoadingPanel has to
        // survive two layers: ~/Bar must still find the Bar under RedPanel.
        content.Prefab("RedPanel", """
            prefab: prefabs/LoadingPanel
            name: RedPanel
            overrides:
              "": { Image: { Color: "#FF0000" } }
            """);

        var panel = content.Build("objects:\n  - prefab: prefabs/RedPanel\n").At("/RedPanel");

        Assert.Equal(new Rgba(255, 0, 0), panel.GetComponent<Image>()!.Color);
        Assert.Same(panel.FindByPath("Bar"), panel.GetComponent<SceneFileProbe>()!.Dialog);
    }

    [Fact]
    public void A_prefab_fixed_after_a_syntax_error_is_read_again()
    {
        // The list is never closed, so parsing fails. The error must name the prefab file, not the
        // scene that uses it.
        content.Prefab("Broken", "name: Broken\ncomponents: [\n");
        Assert.Contains("Broken.prefab.yaml:", content.BuildError("objects:\n  - prefab: prefabs/Broken\n"), StringComparison.Ordinal);

        content.Prefab("Broken", "name: Broken\n");
        // Works only if the failed read was not remembered: the same prefab name now has to be
        // read from the corrected file.
        Assert.Equal("Broken", Assert.Single(content.Build("objects:\n  - prefab: prefabs/Broken\n").Roots).Name);
    }

    [Fact]
    public void Many_threads_building_scenes_from_the_same_prefabs_get_their_own_objects()
    {
        content.Write(ContentFixture.ScenePath, """
            objects:
              - prefab: prefabs/LoadingPanel
              - prefab: prefabs/LoadingPanel
                name: Other
            """);
        var source = content.Source();

        // Sixteen builds with up to eight at a time, all from one source, so they compete for the
        // first load of the prefab. ToList makes the query run to its end before anything is
        // checked.
        var scenes = Enumerable.Range(0, 16).AsParallel().WithDegreeOfParallelism(8).Select(_ => source.Build()).ToList();

        var panels = scenes.Select(s => s.At("/Other")).ToList();
        Assert.Equal(panels.Count, panels.Distinct().Count());
        // Each reference must stay within its own scene. Resolving state shared between builds
        // could mix them up without any build failing.
        Assert.All(scenes, s => Assert.Same(s.At("/Other/Bar"), s.At("/Other").GetComponent<SceneFileProbe>()!.Dialog));
        Assert.Equal(1, content.Prefabs.LoadedCount);
    }
}
