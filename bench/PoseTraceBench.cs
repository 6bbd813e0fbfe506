using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Kavari.Scenes.Levels;

namespace Bench;

/// <summary>
/// Whether two builds play a level the same, down to the last bit of every body: `pose-trace N [N ...] | all`
/// plays each level headless with the bot at a fixed step and prints a hash of every rigidbody's pose and velocity
/// over all frames, the frame count and the outcome, plus the hash at every 300th frame so a difference can be found.
/// </summary>
public static class PoseTraceBench
{
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: pose-trace N [N ...] | pose-trace all");
            return 2;
        }
        var levels = args[0] == "all" ? LevelFile.Available().ToList() : args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        foreach (int level in levels) Trace(level);
        return 0;
    }

    static void Trace(int level)
    {
        using var run = new BotLevelRun(Dt);
        run.Load(LevelFile.Load(level)!, level, "trace-" + level.ToString(CultureInfo.InvariantCulture));
        var bodies = new List<Rigidbody>();
        var marks = new List<string>();
        ulong hash = 14695981039346656037UL;
        int frames = 0;
        for (int i = 0; i < 150 * 60; i++)
        {
            run.Runtime.Frame();
            frames++;
            EngineObject.FindObjectsOfType(bodies);
            foreach (var rb in bodies)
            {
                var t = rb.transform;
                hash = Mix(hash, t.position);
                hash = Mix(hash, new Vector3(t.rotation.X, t.rotation.Y, t.rotation.Z));
                hash = Mix(hash, new Vector3(t.rotation.W, rb.isKinematic ? 1f : 0f, 0f));
                if (!rb.isKinematic)
                {
                    hash = Mix(hash, rb.velocity);
                    hash = Mix(hash, rb.angularVelocity);
                }
            }
            if (frames % 300 == 0) marks.Add($"{frames}:{hash & 0xffffff:x6}");
            if (run.SceneChanged || run.Ended()) break;
        }
        Console.WriteLine($"pose-trace {level}: {hash:x16} over {frames} frames, {run.Outcome}  [{string.Join(' ', marks)}]");
    }

    static ulong Mix(ulong h, Vector3 v)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(v.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(v.Y)) * 1099511628211UL;
        return (h ^ BitConverter.SingleToUInt32Bits(v.Z)) * 1099511628211UL;
    }
}
