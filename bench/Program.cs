/*
 * Looks up the first command-line argument in a table of benchmark entry points and hands the
 * remaining arguments to the one it finds. That method's return value becomes the process exit
 * code, while a missing or unknown name prints the sorted names and gives 2. Register writes to
 * the same table and replaces an entry of the same name, so it has to run before Main does its
 * lookup.
 */
namespace Bench;

/// <summary>Benchmarks: numbers, not pass/fail. `dotnet run -c Release --project bench -- NAME [args]`.</summary>
public static class Program
{
    /// <summary>
    /// Ordinal comparison makes the names case-sensitive: "physics" is found, "Physics" is not.
    /// </summary>
    static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["frame-loop"] = FrameLoopBench.Run,
        ["signals"] = SignalsBench.Run,
        ["inject"] = InjectBench.Run,
        ["save-crash"] = SaveCrashBench.Run,
        ["save-store"] = SaveStoreBench.Run,
        ["tweens"] = TweensBench.Run,
        ["render"] = RenderBench.Run,
        ["window-level"] = WindowLevelBench.Run,
        ["check-png"] = CheckPng.Run,
        ["physics"] = PhysicsBench.Run,
        ["disc-storm"] = DiscStormBench.Run,
        ["slice"] = SliceBench.Run,
        ["effects"] = EffectsBench.Run,
        ["presentation"] = PresentationBench.Run,
        ["ui"] = UiBench.Run,
        ["item-store"] = ItemStoreBench.Run,
        ["item-pictures"] = ItemPicturesBench.Run,
        ["combat"] = CombatBench.Run,
        ["soak"] = SoakBench.Run,
        ["prefs"] = PrefsBench.Run,
        ["level"] = LevelBench.RunLevel,
        ["level-frames"] = FrameProbeBench.Run,
        ["enemies"] = LevelBench.RunEnemies,
        ["pose-trace"] = PoseTraceBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: bench <name> [args]; names: " + string.Join(", ", Benchmarks.Keys.Order()));
            return 2;
        }
        Engine.Core.Debug.ConsoleLevel = Engine.Core.LogType.Warning;
        return run(args[1..]);
    }

    /// <summary>Other benchmark files add themselves here.</summary>
    public static void Register(string name, Func<string[], int> run) => Benchmarks[name] = run;
}
