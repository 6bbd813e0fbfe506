using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// `render N [--raw|--engine] [--frames F] [--rounds R]` (under Xvfb): N toon-shaded cubes and one colour pass at
/// 540 x 960, through the engine and through a bare raylib loop; frame time, ratio and engine allocation.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 200;
        int frames = 600;
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length) frames = int.Parse(args[fi + 1]);
        bool rawOnly = args.Contains("--raw"), engineOnly = args.Contains("--engine");
        if (!RaylibBackend.HasDisplay)
        {
            Console.Error.WriteLine("render: needs a display (run under xvfb-run)");
            return 2;
        }
        const int w = 540, h = 960, warm = 120;
        double engineMs = 0, rawMs = 0;
        long bytes = 0;
        int rounds = 3;
        int ri = Array.IndexOf(args, "--rounds");
        if (ri >= 0 && ri + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[ri + 1]));
        // llvmpipe shares the machine's cores: alternate the two loops and keep the best round of each.
        engineMs = rawMs = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            if (!rawOnly)
            {
                var (ms, b) = EngineRenderLoop.Run(n, frames, warm, w, h);
                engineMs = Math.Min(engineMs, ms);
                bytes = Math.Max(bytes, b);
            }
            if (!engineOnly) rawMs = Math.Min(rawMs, RawRenderLoop.Run(n, frames, warm, w, h));
        }
        if (rawOnly) engineMs = 0;
        if (engineOnly) rawMs = 0;
        string Fps(double ms) => ms > 0 ? (1000.0 / ms).ToString("F0") : "-";
        var ratio = engineMs > 0 && rawMs > 0 ? (engineMs / rawMs).ToString("F2") : "-";
        Console.WriteLine($"render {n}: engine {Fps(engineMs)} fps {engineMs:F2} ms/frame, raw {Fps(rawMs)} fps, ratio {ratio}" +
                          (rawOnly ? "" : $" ({bytes} B/frame allocated by the engine)"));
        return 0;
    }
}

/// <summary>`check-png FILE`: fails when the picture is missing, unreadable or a single colour.</summary>
public static class CheckPng
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: check-png FILE"); return 2; }
        var file = args[0];
        if (!File.Exists(file)) { Console.Error.WriteLine($"check-png: {file} is missing"); return 1; }
        if (!Engine.Rendering.PngDecoder.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine($"check-png: {file} is not a readable PNG: {error}");
            return 1;
        }
        int colors = Engine.Rendering.PngDecoder.CountColors(rgba);
        Console.WriteLine($"check-png: {file}: {w} x {h}, {colors} colours");
        if (colors < 2) { Console.Error.WriteLine("check-png: the picture is a single colour"); return 1; }
        return 0;
    }
}
