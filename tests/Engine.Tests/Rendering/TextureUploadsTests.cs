/*
 * Checks the static queue of textures waiting for upload. Apply puts a texture in it only while
 * TextureUploads.Wanted is set, a texture that already waits is not added again, and TryTake hands
 * them out in the order they came. Flag and queue outlive the test, so the flag is put back in a
 * finally block.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class TextureUploadsTests
{
    [Fact]
    public void Pictures_wait_once_each_while_a_window_wants_them_and_ended_ones_are_skipped()
    {
        using var host = new TestHost();
        var before = new Texture2D(2, 2);
        before.Apply();
        Assert.Equal(0, TextureUploads.Count);   // headless: nothing is kept

        TextureUploads.Wanted = true;
        try
        {
            var a = new Texture2D(2, 2);
            var b = new Texture2D(2, 2);
            var gone = new Texture2D(2, 2);
            a.Apply();
            gone.Apply();
            b.Apply();
            a.Apply();   // already waiting
            Assert.Equal(3, TextureUploads.Count);
            // Destroyed while it still waits: the queue a, gone, b must come out as a, b, then
            // false.
            EngineObject.DestroyImmediate(gone);

            Assert.True(TextureUploads.TryTake(out var first));
            Assert.Same(a, first);
            Assert.True(TextureUploads.TryTake(out var second));
            Assert.Same(b, second);
            Assert.False(TextureUploads.TryTake(out _));

            a.Apply();   // taken, so it may wait again
            Assert.Equal(1, TextureUploads.Count);
        }
        finally { TextureUploads.Wanted = false; }
        // The last a was never taken, so turning Wanted off has to drop it.
        Assert.Equal(0, TextureUploads.Count);
    }
}
