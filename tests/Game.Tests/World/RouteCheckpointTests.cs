/*
 * Checks what LookAtCheckPoint does when the bus enters a tagged volume: a checkpoint vanishes,
 * while an end or failure volume stores the result and switches to the Game Over scene. It also
 * checks when the bus sets time going, and how CheckPointScript hides the path belonging to a
 * checkpoint. Most tests start the bus 40 m away, run a frame so that the scripts start, then put
 * it on the volume and run a few more frames for the trigger and the scene load.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using static CityBus.Game.Tests.World.LevelPieces;

public class RouteCheckpointTests
{
    static readonly Vector3 Ahead = new(0, 0, 0);

    /// <summary>The driven bus with its route script, 40 m before a volume with this tag.</summary>
    static LevelRig Route(string volumeTag, out SceneObject bus, out SceneObject volume, bool withGameOverScene = true)
    {
        SceneObject b = null!, v = null!;
        var rig = new LevelRig(c =>
        {
            b = c.Add(Bus());
            b.Position = new Vector3(0, 0, -40);
            b.AddComponent<LookAtCheckPoint>();
            v = c.Add(Volume("Volume", volumeTag, Ahead));
        }, withGameOverScene);
        // The scripts start while the bus is still clear of the volume, so the later move is seen
        // as an entry.
        rig.Frames(1);
        bus = b;
        volume = v;
        return rig;
    }

    [Fact]
    public void The_bus_sets_time_going_when_it_starts()
    {
        using var rig = new LevelRig(c => c.Add(Bus()).AddComponent<LookAtCheckPoint>());
        // Frozen after the level has loaded but before the first frame, so a scale of 1 afterwards
        // must come from the bus's start.
        rig.Game.Time.TimeScale = 0f;

        rig.Frames(1);

        Assert.Equal(1f, rig.Game.Time.TimeScale);
    }

    /// <summary>
    /// An open objective panel or a pause is each enough to keep the scale at 0; with neither, the
    /// late bus sets it to 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    public void A_bus_that_starts_late_leaves_a_level_frozen_behind_its_objective_panel_or_pause(bool objectiveShown, bool paused, float scale)
    {
        SceneObject bus = null!;
        using var rig = new LevelRig(c =>
        {
            var panel = c.Add(new SceneObject("ObjectivePanel"));
            panel.SetActive(objectiveShown);
            c.Add(new SceneObject("Gameplay")).AddComponent<ObjectiveDialogScript>().ObjectiveDialog = panel;
            bus = c.Add(Bus());
            // Inactive through the first frame, so its start is put off until the test has frozen
            // time and set the pause flag.
            bus.SetActive(false);
            bus.AddComponent<LookAtCheckPoint>();
        });
        rig.Frames(1);
        rig.Game.Time.TimeScale = 0f;
        PauseMenuScript.isGamePaused = paused;

        bus.SetActive(true);
        rig.Frames(1);

        Assert.Equal(scale, rig.Game.Time.TimeScale);
    }

    /// <summary>
    /// Tags are compared with case, so "checkpoint" on the volume does not count as "CheckPoint".
    /// </summary>
    [Theory]
    [InlineData("CheckPoint", true)]
    [InlineData("checkpoint", false)]
    [InlineData("Untagged", false)]
    public void Only_a_volume_tagged_CheckPoint_vanishes_as_the_bus_passes(string tag, bool vanishes)
    {
        using var rig = Route(tag, out var bus, out var volume);

        bus.Position = Ahead;
        rig.Frames(2);

        Assert.Equal(!vanishes, volume.ActiveSelf);
        Assert.Equal(vanishes, rig.Logged("is triggerd"));
        Assert.Equal(LevelRig.Level, rig.SceneName);
    }

    [Theory]
    [InlineData("EndPoint", "Crash", null, true)]
    [InlineData("GameOver", "Crash", "okie", false)]
    [InlineData("levelfailed", "levelfailed", "levelFailed", false)]
    public void A_terminal_volume_records_the_result_and_switches_to_game_over(string tag, string result, string? line, bool immediate)
    {
        using var rig = Route(tag, out var bus, out _);
        var prefs = rig.Game.Prefs;
        // Non-zero values, so that the zeros read later prove a reset.
        prefs.SetInt(ProgressKeys.Earning, 55);
        prefs.SetInt(ProgressKeys.Time, 12);
        prefs.SetInt(ProgressKeys.TotalLevels, 3);

        bus.Position = Ahead;
        rig.Frames(1);

        // The immediate load replaces the level at the end of the frame that saw the volume; the others wait for the build.
        Assert.Equal(immediate ? SceneNames.GameOver : LevelRig.Level, rig.SceneName);
        // The fallback of -1 tells a stored 0 from a key that was removed.
        Assert.Equal(0, prefs.GetInt(ProgressKeys.Earning, -1));
        Assert.Equal(0, prefs.GetInt(ProgressKeys.Time, -1));
        Assert.Equal(result, prefs.GetString(ProgressKeys.GameOver));
        if (line != null)
            Assert.True(rig.Logged(line));
        // Zero frames is a valid answer here, because the EndPoint row has already reached the
        // scene; only the timeout value of -1 fails.
        Assert.True(rig.FramesUntil(() => rig.SceneName == SceneNames.GameOver, limit: 5) >= 0);
        // The controller is bypassed: no reward, no unlock.
        Assert.Equal(3, prefs.GetInt(ProgressKeys.TotalLevels));
        Assert.False(prefs.HasKey(ProgressKeys.UserCash));
    }

    [Fact]
    public void A_bus_with_several_colliders_leaves_the_level_once()
    {
        SceneObject bus = null!;
        using var rig = new LevelRig(c =>
        {
            bus = c.Add(Bus());
            bus.Position = new Vector3(0, 0, -40);
            bus.AddComponent<LookAtCheckPoint>();
            // With the body's own box, the bus has three colliders. The volume is 16 m long, so
            // all of them enter it in the same step.
            foreach (float z in new[] { -4f, 4f })
            {
                var part = bus.AddChild(new SceneObject("Part", "Player") { LocalPosition = new Vector3(0, 1, z) });
                part.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            }
            c.Add(Volume("Crash", LookAtCheckPoint.GameOverTag, Ahead, new Vector3(8, 4, 16)));
        });
        rig.Frames(1);
        // Taken after the level itself has loaded, so the difference later counts just the loads
        // caused by the volume.
        int loads = rig.Game.Scenes.LoadCount;

        bus.Position = Ahead;
        rig.FramesUntil(() => rig.SceneName == SceneNames.GameOver, limit: 5);
        // Further frames give a second load, if one had been requested, time to be counted.
        rig.Frames(5);

        Assert.Equal(SceneNames.GameOver, rig.SceneName);
        Assert.Equal(loads + 1, rig.Game.Scenes.LoadCount);
        Assert.Equal(1, rig.LogCount("okie"));
    }

    [Theory]
    [InlineData("EndPoint")]
    [InlineData("GameOver")]
    public void Without_a_game_over_scene_in_the_build_list_the_level_stays_and_says_why(string tag)
    {
        using var rig = Route(tag, out var bus, out _, withGameOverScene: false);

        bus.Position = Ahead;
        // Five frames cover both the immediate load and the one that takes some frames, since
        // either must be refused with the same warning.
        rig.Frames(5);

        Assert.Equal(LevelRig.Level, rig.SceneName);
        Assert.True(rig.Warned("scene 'Game Over' is not in the build list"));
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }

    /// <summary>
    /// Here the tag belongs to the entering collider and is the lower-case one, the reverse of the
    /// volume tag that the bus script looks for.
    /// </summary>
    [Theory]
    [InlineData("checkpoint", true)]
    [InlineData("Player", false)]
    [InlineData("CheckPoint", false)]
    public void A_checkpoint_hides_its_path_only_for_the_collider_tagged_checkpoint(string enteringTag, bool hides)
    {
        SceneObject body = null!, path = null!, checkpoint = null!;
        using var rig = new LevelRig(c =>
        {
            path = c.Add(new SceneObject("Path"));
            checkpoint = c.Add(Volume("Gate", "Untagged", Ahead));
            checkpoint.AddComponent<CheckPointScript>().checkpointpath = path;
            body = c.Add(Bus("Body", enteringTag));
            body.Position = new Vector3(0, 0, -40);
        });
        rig.Frames(1);

        body.Position = Ahead;
        rig.Frames(2);

        Assert.Equal(!hides, path.ActiveSelf);
        // This body carries no LookAtCheckPoint, so nothing switches the checkpoint off; its own
        // script hides just the path.
        Assert.True(checkpoint.ActiveSelf);
    }

    [Fact]
    public void Driving_through_the_checkpoint_prefab_hides_the_path_and_the_checkpoint_once()
    {
        // The bus carries its "checkpoint" collider on the front bumper, ahead of the body tagged "Player".
        var source = ShippedContent.FromText("""
            objects:
              - name: Bus
                tag: Player
                position: [0, 0, -30]
                components:
                  - RigidBody: { UseGravity: false, Mass: 9000 }
                  - BoxCollider: { Size: [2.5, 3, 11], Center: [0, 1.5, 0] }
                  - LookAtCheckPoint: { }
                children:
                  - name: Bumper
                    tag: checkpoint
                    position: [0, 0.6, 5.8]
                    components:
                      - BoxCollider: { Size: [2.4, 0.5, 0.6] }
              - prefab: prefabs/world/Checkpoint
                name: Checkpoint1
            """);
        using var rig = new LevelRig(source);
        rig.Frames(1);
        var bus = rig.Game.Find("Bus")!;
        var path = rig.Game.Find("Checkpoint1")!.FindChild("Path")!;
        var gate = rig.Game.Find("Checkpoint1")!.FindChild("CheckPoint")!;
        Assert.True(path.ActiveSelf);

        // 60 steps of 0.5 m take the bus from z -30 to 0. The bumper's front is at 6.1 m and the
        // body's at 5.5 m, a lead of 0.6 m that is longer than a step, so the bumper reaches the
        // gate at least a frame earlier.
        for (int step = 0; step < 60; step++)
        {
            bus.Position += new Vector3(0, 0, 0.5f);
            rig.Frames(1);
        }

        Assert.False(path.ActiveSelf);
        Assert.False(gate.ActiveSelf);
        // Bumper and body both pass through the place, but the gate must be reported a single
        // time.
        Assert.Equal(1, rig.LogCount("is triggerd"));
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }
}
