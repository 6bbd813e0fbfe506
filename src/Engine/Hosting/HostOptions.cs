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
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f <= 0) { error = "--frames needs a whole number above 0"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0) { error = "--seconds needs a finite number of seconds above 0"; return null; }
                    o.Seconds = s; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                case "--scene":
                    o.Scene = Next(); if (string.IsNullOrEmpty(o.Scene)) { error = "--scene needs a name or build index"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next(); if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next(); if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "-h": case "--help":
                    error = ""; return null;
                default:
                    error = $"unknown option {Engine.Storage.LogText.Quote(a)}"; return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Checks that <see cref="DataDir"/> names a folder that exists or can be made (not a file, not
    /// under a file, not a path the system refuses); null when it is usable, else the reason.
    /// A folder whose writes fail later is not refused: the game then plays on from memory.
    /// </summary>
    public string? CheckDataDir()
    {
        if (DataDir is null) return null;
        var shown = Engine.Storage.LogText.Quote(DataDir);
        try
        {
            var full = Path.GetFullPath(DataDir);
            if (File.Exists(full)) return $"--data-dir {shown} is a file, not a folder";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir {shown} can't be used as the data folder: {e.Message}";
        }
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
