using Engine.Core;
using Engine.Maths;

namespace Engine.Video;

/// <summary>
/// A video made in code: <see cref="frameCount"/> frames of <see cref="width"/> x <see cref="height"/> pixels
/// at <see cref="frameRate"/>, each drawn on request by a callback or taken from a list of pixel buffers
/// (row by row from the top left).
/// </summary>
public sealed class VideoClip : EngineObject
{
    readonly Action<int, Color[]>? _draw;
    readonly IReadOnlyList<Color[]>? _frames;

    /// <summary>Frames drawn by <paramref name="drawFrame"/>(frame index, pixels to fill).</summary>
    public VideoClip(string name, int width, int height, double frameRate, int frameCount, Action<int, Color[]> drawFrame)
    {
        this.name = name;
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.frameRate = frameRate > 0 ? frameRate : 30;
        this.frameCount = Math.Max(0, frameCount);
        _draw = drawFrame;
    }

    /// <summary>Frames from a list; each buffer holds width x height pixels.</summary>
    public VideoClip(string name, int width, int height, double frameRate, IReadOnlyList<Color[]> frames)
        : this(name, width, height, frameRate, frames.Count, static (_, _) => { })
    {
        _draw = null;
        _frames = frames;
    }

    public int width { get; }
    public int height { get; }
    public double frameRate { get; }
    public int frameCount { get; }

    /// <summary>Seconds.</summary>
    public double length => frameCount / frameRate;

    /// <summary>Fills <paramref name="pixels"/> (width x height) with frame <paramref name="index"/>.</summary>
    public void RenderFrame(int index, Color[] pixels)
    {
        if (frameCount == 0) return;
        index = Math.Clamp(index, 0, frameCount - 1);
        if (_frames is not null)
        {
            var src = _frames[index];
            Array.Copy(src, pixels, Math.Min(src.Length, pixels.Length));
            return;
        }
        try { _draw!(index, pixels); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
