using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Pictures made or changed, waiting to be sent to the GPU in the spare time at the end of a frame rather than on
/// the frame they first show: the shop's first opening showed dozens of new pictures at once, a 30-40 ms frame.
/// Only a window takes them (<see cref="Wanted"/>); without one nothing is kept. A picture drawn before its turn
/// is sent on that draw, as before.
/// </summary>
internal static class TextureUploads
{
    // More than a level's worth: past it, pictures wait for their first draw.
    const int Most = 512;

    static readonly object Gate = new();
    static readonly Queue<Texture2D> Pending = new();

    /// <summary>Set by a backend that takes the pictures; cleared (with the queue) when it closes.</summary>
    internal static bool Wanted
    {
        get => _wanted;
        set
        {
            lock (Gate)
            {
                _wanted = value;
                if (value) return;
                while (Pending.TryDequeue(out var t)) t.UploadQueued = false;
            }
        }
    }
    static volatile bool _wanted;

    internal static int Count { get { lock (Gate) return Pending.Count; } }

    /// <summary>Pictures may be made on worker threads.</summary>
    internal static void Offer(Texture2D t)
    {
        if (!_wanted) return;
        lock (Gate)
        {
            if (!_wanted || t.UploadQueued || Pending.Count >= Most) return;
            t.UploadQueued = true;
            Pending.Enqueue(t);
        }
    }

    /// <summary>The oldest waiting picture that still exists.</summary>
    internal static bool TryTake(out Texture2D texture)
    {
        lock (Gate)
        {
            while (Pending.TryDequeue(out texture!))
            {
                texture.UploadQueued = false;
                if (texture.IsAlive()) return true;
            }
            return false;
        }
    }
}
