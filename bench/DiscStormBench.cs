/*
 * Builds a closed disc arena through the game's own installer and prefabs, runs it headless and
 * prints CPU time and allocated bytes per frame. Run loads the scene, warms it up with 120 frames,
 * then alternates Feed and host.Step for the measured ones. Feed and the loops share the live
 * list, while bounce and multiply counts come in through signals on the project-wide bus. The
 * project context must exist before that bus is resolved.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Physics;
using Kavari;
using Kavari.Scenes;

namespace Bench;

/// <summary>
/// 30 discs in flight in a closed arena whose every surface is a floor, with four solid multiplier pads:
/// the discs bounce, multiply and end after their survive time, and a feeder keeps 30 flying. Time and
/// allocation per frame over 600 headless frames.
/// </summary>
public static class DiscStormBench
{
    const int Discs = 30;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        using var host = new TestHost();
        GameBootstrap.Configure(host.Runtime);
        var config = ScriptableObject.CreateInstance<GameConfig>();
        host.LoadScene("storm", _ =>
        {
            new GameObject("SceneContext").AddComponent<SceneContext>().AddInstaller<LevelInstaller>().gameConfig = config;
            Arena("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            Arena("roof", new Vector3(0, 6.5f, 0), new Vector3(30, 1, 30));
            Arena("wallN", new Vector3(0, 3, 15.5f), new Vector3(30, 6, 1));
            Arena("wallS", new Vector3(0, 3, -15.5f), new Vector3(30, 6, 1));
            Arena("wallE", new Vector3(15.5f, 3, 0), new Vector3(1, 6, 30));
            Arena("wallW", new Vector3(-15.5f, 3, 0), new Vector3(1, 6, 30));
            // The gates stand at x = -7.5, -2.5, 2.5 and 7.5 with z switching between 5 and -5, so
            // i = 1 lands at (-2.5, 0.01, -5).
            for (int i = 0; i < 4; i++)
                GamePrefabs.BuildGate(null, new Vector3(-7.5f + 5f * i, 0.01f, (i % 2 == 0 ? 5f : -5f)), Quaternion.Identity, 3, solid: true);
            GamePrefabs.BuildPlayer(new GameObject("Player"));
        });
        var template = GamePrefabs.DiscTemplate();
        // A fixed seed gives the same sequence of random numbers on each run.
        var rnd = new System.Random(7);
        // Holds only the discs that Feed created; others that appear in the scene are neither
        // counted nor topped up here.
        var live = new List<Weapon>();

        void Feed()
        {
            // Dead discs must go first, or they would fill places in the count and no new ones
            // would be shot.
            live.RemoveAll(w => !w.IsAlive());
            while (live.Count < Discs)
            {
                // x and z fall in -10 to 10, clear of the inner wall faces at 15.
                var at = new Vector3((float)rnd.NextDouble() * 20f - 10f, 2.5f, (float)rnd.NextDouble() * 20f - 10f);
                var disc = EngineObject.Instantiate(template, at, Quaternion.Identity);
                disc.Init(0.05f);
                // The fixed -0.6 sends each disc downwards and keeps the vector from having zero
                // length, which could not be normalised.
                var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -0.6f, (float)rnd.NextDouble() - 0.5f));
                disc.Shoot(dir, 20f);
                live.Add(disc);
            }
        }

        int bounces = 0, multiplies = 0;
        var bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        bus.Subscribe<WeaponBounceSignal>(() => bounces++);
        bus.Subscribe<MultiplySignal>(() => multiplies++);

        for (int i = 0; i < 120; i++) { Feed(); host.Step(); }   // warm up
        // The warm-up frames raised these counts too, so they restart here to match the measured
        // frames.
        bounces = multiplies = 0;
        // This counter only grows and covers only the calling thread, so the result is a
        // difference and leaves out allocations made on other threads.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int flying = 0;
        for (int i = 0; i < frames; i++)
        {
            Feed();
            host.Step();
            flying += live.Count;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"disc-storm: {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame CPU, {bytes / frames} B/frame");
        Console.WriteLine($"  ({flying / frames} discs fed on average, {bounces} bounces, {multiplies} multiplications over {frames} frames)");
        return 0;
    }

    /// <summary>
    /// The size is the full extent around the centre: the floor, 1 high at y = -0.5, has its top at
    /// y = 0.
    /// </summary>
    static void Arena(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { tag = Weapon.FloorTag, layer = GameLayers.Ground };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
    }
}
