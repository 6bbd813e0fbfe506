using System.Globalization;

namespace Engine.Hosting;

/// <summary>Command-line options of the program, shared by tests, benchmarks and CI.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int? Frames;
    public float? Seconds;
    public bool FixedDt;
    /// <summary>Seconds per frame with <see cref="FixedDt"/>: <c>--fixed-dt 1/30</c>, <c>--fixed-dt 0.02</c>; 1/60 without a value.</summary>
    public float FixedStep = 1f / 60f;
    public string? Scene;
    public string? Screenshot;
    public string? DataDir;
    public int? Seed;
    public bool Autoplay;
    public List<string> Extra = new();

    public const string Usage =
        "usage: kavari [--headless] [--frames N] [--seconds S] [--fixed-dt [STEP]] [--scene NAME|INDEX]\n" +
        "              [--screenshot FILE] [--data-dir DIR] [--seed N] [--autoplay]";

    /// <summary>Parses the arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fixed-dt":
                    o.FixedDt = true;
                    // The step is optional: a following option is not one.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!TryParseStep(args[++i], out o.FixedStep)) { error = "--fixed-dt takes a step in seconds above 0 and at most 0.1, such as 1/30 or 0.02"; return null; }
                    }
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) { error = "--frames needs a whole number"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0) { error = "--seconds needs a number of seconds"; return null; }
                    o.Seconds = s; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                case "--scene":
                    o.Scene = Next(); if (o.Scene is null) { error = "--scene needs a name or build index"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next(); if (o.Screenshot is null) { error = "--screenshot needs a file"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next(); if (o.DataDir is null) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "-h": case "--help":
                    error = ""; return null;
                default:
                    error = $"unknown option '{a}'"; return null;
            }
        }
        return o;
    }

    /// <summary>
    /// A frame step: "1/30" or a plain number of seconds, above 0 and at most 0.1, the most game time a frame's
    /// physics steps can follow.
    /// </summary>
    static bool TryParseStep(string text, out float step)
    {
        step = 0f;
        double value;
        int slash = text.IndexOf('/');
        if (slash >= 0)
        {
            if (!double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
                || !double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
                || den == 0) return false;
            value = num / den;
        }
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        if (!double.IsFinite(value) || value <= 0 || value > Core.EngineRuntime.MaxFixedStepsPerFrame * 0.02 + 1e-9) return false;
        step = (float)value;
        return true;
    }
}
