/*
 * Opens career levels through LevelRun and judges them by the state they reach: active flags, log
 * lines, the active scene and saved values. The checkpoint test records times from the PlayThrough
 * callback, the terminal test adds a trigger before play and ends on a scene change, and the
 * frozen test steps the frames itself and never starts the level. Each test opens its own run and
 * disposes it on leaving.
 */
namespace CityBus.Game.Tests.Levels;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// The route checkpoints of the shipped career levels, driven by the real buses of "Cars": each one vanishes, with
/// the path piece that led to it, as the bus passes it, and a terminal volume placed on the route ends the level.
/// </summary>
public class LiveCheckpointTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(11, 1)]
    [InlineData(14, 6)]
    public void The_checkpoints_vanish_with_their_path_pieces_one_after_another_as_the_bus_passes(int level, int bus)
    {
        using var run = LevelRun.Open(stunt: false, level, bus);
        var checkpoints = Descendants(run.Levels!).Where(o => o.Name.StartsWith("Checkpoint", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(checkpoints);
        var gates = checkpoints.Select(c => c.FindChild("CheckPoint")!).ToList();
        var paths = checkpoints.Select(c => c.FindChild("Path")!).ToList();
        Assert.All(gates, g => Assert.True(g.ActiveSelf));
        // One slot per gate, null until the gate is first seen inactive. Two gates gone in the
        // same callback would get equal times and fail the strict order check below.
        var vanishedAt = new float?[gates.Count];
        float time = 0f;

        run.PlayThrough(() =>
        {
            time += run.Game.Time.DeltaTime;
            for (int i = 0; i < gates.Count; i++)
            {
                if (vanishedAt[i] == null && !gates[i].ActiveSelf)
                    vanishedAt[i] = time;
            }
        });

        Assert.True(run.CompletePanel is { ActiveInHierarchy: true }, run.Report());
        Assert.All(vanishedAt, t => Assert.NotNull(t));
        Assert.All(paths, p => Assert.False(p.ActiveSelf));
        // In the order the route passes them: the layout numbers them in driving order.
        for (int i = 1; i < vanishedAt.Length; i++)
            Assert.True(vanishedAt[i] > vanishedAt[i - 1], $"checkpoint {i + 1} vanished at {vanishedAt[i]} s, before checkpoint {i} at {vanishedAt[i - 1]} s");
        // Exactly one line per gate, so a gate that triggers twice fails too. The text must match
        // the game's log letter for letter, spelling included.
        Assert.Equal(gates.Count, run.Game.Log.Lines.Count(l => l == "is triggerd"));
    }

    [Fact]
    public void The_level_stays_frozen_behind_its_objective_panel_though_the_bus_starts_after_the_controller()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        var bus = run.Bus!.SceneObject;
        Assert.NotNull(bus.GetComponent<LookAtCheckPoint>());
        var at = bus.Position;

        for (int i = 0; i < 60; i++)
            run.Game.Frame(LevelRun.FrameTime);

        Assert.Equal(0f, run.Game.Time.TimeScale);
        Assert.Equal(at, bus.Position);
        Assert.False(GameplayScript.isGameStarted);
    }

    [Theory]
    [InlineData(LookAtCheckPoint.EndPointTag, "Crash")]
    [InlineData(LookAtCheckPoint.GameOverTag, "Crash")]
    [InlineData(LookAtCheckPoint.LevelFailedTag, "levelfailed")]
    public void A_terminal_volume_on_the_route_sends_the_bus_to_game_over(string tag, string result)
    {
        using var run = LevelRun.Open(stunt: false, level: 2);
        var ahead = run.Route!.Points[0].Position;
        // The first route point more than 30 units from the start in a straight line, so the bus
        // has to drive to reach the volume.
        var first = run.Route.Points.First(p => Vector3.Distance(p.Position, ahead) > 30f).Position;
        var volume = run.Levels!.AddChild(new SceneObject("Terminal", tag));
        volume.Position = first;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12, 5, 2);
        // Half the height of 5, so the box spans 0 to 5 above the volume's origin instead of
        // sinking half below it.
        box.Center = new Vector3(0, 2.5f, 0);

        run.PlayThrough(until: () => run.Game.Scenes.ActiveSceneName == SceneNames.GameOver);

        Assert.Equal(SceneNames.GameOver, run.Game.Scenes.ActiveSceneName);
        Assert.Equal(result, run.Game.Prefs.GetString(ProgressKeys.GameOver));
        Assert.Equal(LevelRun.StartingCash, run.Cash);
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves out the root itself. The
    /// checkpoint test compares times in this order, so changing the walk changes what it checks.
    /// </summary>
    static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var below in Descendants(child))
                yield return below;
        }
    }
}
