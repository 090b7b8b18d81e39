/*
 * Builds a scene in code, steps it headless through Game.Frame at a fixed 1/60 s, then repeats the
 * rotations alone in a plain loop to show what the engine adds. Run warms the game up before
 * reading any counter, takes time and allocation over the same 5000 frames, and borrows the
 * scene's own Spinner objects for the baseline.
 */
namespace Bench;

using System.Diagnostics;
using System.Numerics;
using CityBus.Engine;

/// <summary>
/// A headless frame of a scene with 2,000 scene objects and 500 scripts with per-frame steps: time per frame and
/// managed bytes allocated per frame in steady state, against a bare loop over the same 500 objects.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    public sealed class Spinner : ScriptComponent
    {
        public float Speed = 30f;

        /// <summary>
        /// With the default Speed and a DeltaTime of 1/60 a step is 30 / 60 = 0.5; the baseline's
        /// 30f * dt repeats it, so change the two together.
        /// </summary>
        protected override void OnFrame() => SceneObject.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }

    public void Run(TextWriter output)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Bench", new CodeSceneSource(content =>
        {
            // 100 roots with 19 children each make 100 * 20 = 2000 objects, and 5 spinning
            // children per root make 500 scripts.
            for (int block = 0; block < 100; block++)
            {
                var root = content.Add(new SceneObject($"Block{block}"));
                for (int i = 0; i < 19; i++)
                {
                    var child = root.AddChild(new SceneObject($"Item{i}") { LocalPosition = new Vector3(i, 0, block) });
                    if (i < 5)
                        child.AddComponent<Spinner>();
                }
            }
        }));
        using var game = new Game(catalogue);
        game.Start();
        const float dt = 1f / 60f;
        // 600 frames are 10 s of game time run unmeasured, which keeps first-use costs out of the
        // figures.
        for (int i = 0; i < 600; i++)
            game.Frame(dt);

        const int frames = 5000;
        // This counter covers the calling thread alone, so allocations on other threads do not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            game.Frame(dt);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double engineMs = clock.Elapsed.TotalMilliseconds / frames;

        // Baseline: the same 500 rotations in a plain loop, no engine around them.
        var objects = game.FindComponents<Spinner>().Select(s => s.SceneObject).ToArray();
        clock.Restart();
        for (int f = 0; f < frames; f++)
            foreach (var o in objects)
                o.Rotate(new Vector3(0, 30f * dt, 0));
        clock.Stop();
        double bareMs = clock.Elapsed.TotalMilliseconds / frames;

        int objectsTotal = game.Scenes.ActiveScene!.Roots.Sum(r => 1 + r.ChildCount);
        output.WriteLine($"objects {objectsTotal}, scripts with a per-frame step {objects.Length}");
        output.WriteLine($"engine frame: {engineMs * 1000:F1} us per frame (goal < 250 us)");
        output.WriteLine($"bare loop over the same work: {bareMs * 1000:F1} us per frame; ratio {engineMs / bareMs:F2}x");
        output.WriteLine($"allocated: {(double)allocated / frames:F1} bytes per frame (goal 0)");
    }
}
