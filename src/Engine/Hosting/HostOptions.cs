/*
 * Turns the command-line argument list into an options object, reading it once from left to right.
 * Optional values stay null when their option is absent, so "not given" differs from zero, and a
 * repeated option keeps its last value. The first bad argument ends parsing with null and a
 * message. A help request also returns null but with an empty message, which lets a caller tell it
 * from a mistake.
 */
using System.Globalization;

namespace Engine.Hosting;

/// <summary>Command-line options of the program, shared by tests, benchmarks and CI.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int? Frames;
    public float? Seconds;
    public bool FixedDt;
    public string? Scene;
    public string? Screenshot;
    public string? DataDir;
    public int? Seed;
    public bool Autoplay;
    public List<string> Extra = new();

    public const string Usage =
        "usage: kavari [--headless] [--frames N] [--seconds S] [--fixed-dt] [--scene NAME|INDEX]\n" +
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
                // Next moves the loop's own index, so the value is not read again as an option:
                // with "--frames 5", i goes from 0 to 1 here and the loop goes on at 2. At the end
                // of the list it returns null, which TryParse rejects.
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fixed-dt": o.FixedDt = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--frames":
                    // Zero is accepted and a negative count is refused.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) { error = "--frames needs a whole number"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    // The invariant culture makes "1.5" parse alike on every machine, whatever its
                    // decimal separator.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0) { error = "--seconds needs a number of seconds"; return null; }
                    o.Seconds = s; break;
                case "--seed":
                    // Unlike the frame count, a seed may be negative.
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
}
