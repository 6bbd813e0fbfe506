/*
 * Turns command-line seeds into a table of bot results. Run parses the arguments, then for each
 * seed walks the level numbers and hands them one at a time to PlayLevel, which sets up a new host
 * and bot for that single level. Signal handlers fill local counters while the host steps, and
 * these leave PlayLevel as a Result, so this class carries no count from one level to the next.
 * Run then adds up the results and prints them.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Kavari;
using Kavari.Autoplay;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Bench;

/// <summary>
/// Every shipped level played headless by the autoplay bot, once per seed: per level whether it was completed,
/// the disc hits and how many of them were combos (`Combo` above 1), kills and fails. Not timed.
/// `combat [seed ...] [--seconds N] [--level N]` (defaults: seeds 1 and 2, 150 s of game time per level, every level).
/// </summary>
public static class CombatBench
{
    public static int Run(string[] args)
    {
        var seeds = new List<int>();
        float budget = 150f;
        int? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A flag is taken only when a value follows it; a trailing --seconds falls through to
            // the seed branch, where int.Parse throws.
            if (args[i] == "--seconds" && i + 1 < args.Length) budget = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--level" && i + 1 < args.Length) only = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else seeds.Add(int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture));
        }
        if (seeds.Count == 0) seeds.AddRange(new[] { 1, 2 });

        foreach (int seed in seeds)
        {
            int completed = 0, hitsAll = 0, combosAll = 0;
            Console.WriteLine($"seed {seed}");
            var levels = LevelFile.Available().Where(n => only is null || n == only).ToArray();
            foreach (int n in levels)
            {
                var r = PlayLevel(n, seed, budget);
                if (r.Completed) completed++;
                hitsAll += r.Hits;
                combosAll += r.Combos;
                // Completion is tested first; without a fail signal the budget ran out, and a fail
                // is labelled "player hit" only if PlayerGetsHitSignal also came.
                Console.WriteLine($"  level {n,2}: {(r.Completed ? "completed" : r.Fails == 0 ? "timed out" : r.PlayerHits > 0 ? "player hit" : "hostage"),-10} at {r.Seconds,5:F1} s, kills {r.Kills,2}, hits {r.Hits,2}, combo hits {r.Combos}, best combo {r.BestCombo}"
                    + (r.ComboTimes.Count > 0 ? $" (combos at {string.Join(", ", r.ComboTimes.Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} s)" : ""));
            }
            Console.WriteLine($"  seed {seed}: {completed} of {levels.Length} levels completed; {hitsAll} hits, {combosAll} with Combo > 1");
        }
        return 0;
    }

    record struct Result(bool Completed, int Fails, int PlayerHits, float Seconds, int Kills, int Hits, int Combos, int BestCombo, List<float> ComboTimes);

    static Result PlayLevel(int n, int seed, float budget)
    {
        using var host = new TestHost(seed: seed);
        GameBootstrap.Configure(host.Runtime);
        host.Runtime.InputSource = new AutoplayBot(host.Runtime.InputSource, seed);
        var bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        int complete = 0, fails = 0, kills = 0, hits = 0, combos = 0, best = 0, playerHits = 0;
        bus.Subscribe<LevelCompleteSignal>(() => complete++);
        bus.Subscribe<LevelFailSignal>(() => fails++);
        host.LoadScene(n.ToString(), _ => LevelScene.Build(LevelFile.Load(n)!, n));
        // Read after the load, so the budget and the combo times count from the built level.
        float t0 = Time.time;
        var comboTimes = new List<float>();
        // The game signals are declared by the level's installer.
        bus.Subscribe<EnemySlicedSignal>(() => kills++);
        bus.Subscribe<PlayerGetsHitSignal>(() => playerHits++);
        bus.Subscribe<WeaponHitSignal>(s =>
        {
            hits++;
            if (s.Combo > 1)
            {
                combos++;
                comboTimes.Add(Time.time - t0);
            }
            // Kept outside the combo test, so hits with a Combo of 1 still give a best of 1.
            best = Math.Max(best, s.Combo);
        });
        while (complete == 0 && fails == 0 && Time.time - t0 < budget) host.StepSeconds(0.5f);
        // The loop checks its counters only between half-second steps, so Seconds can overshoot
        // the end signal or the budget by about that much, and hits late in the last step still
        // count.
        return new Result(complete > 0, fails, playerHits, Time.time - t0, kills, hits, combos, best, comboTimes);
    }
}
