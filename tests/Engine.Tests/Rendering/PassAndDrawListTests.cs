/*
 * Checks the order of image passes and draw items, the nesting of 2D clips, and the reading of PNG
 * pictures. The pass test puts small behaviours on a camera that log their calls to the shared
 * Calls list, which must be cleared before the frame being examined. The PNG tests either build a
 * picture in memory with Png or write a damaged file to the host's data folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class PassAndDrawListTests
{
    /// <summary>
    /// Static so the behaviours, which the engine calls, can reach it. It keeps the textures
    /// themselves, letting the test compare them by identity.
    /// </summary>
    static readonly List<(string Name, RenderTexture Src, RenderTexture? Dst)> Calls = new();

    abstract class Recorder : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Logged before the throw below, so the failing pass still leaves its source and
            // destination behind. GetType gives the concrete class, which is why the subclasses
            // can be empty.
            Calls.Add((GetType().Name, source, destination));
            if (GetType() == typeof(Throws)) throw new InvalidOperationException("pass failed");
        }
    }
    sealed class First : Recorder { }
    sealed class Throws : Recorder { }
    sealed class Skipped : Recorder { }
    sealed class Last : Recorder { }

    [Fact]
    public void Passes_run_in_component_order_through_ping_pong_targets()
    {
        Calls.Clear();
        using var host = new TestHost();
        host.LoadScene("s", _ =>
        {
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<First>();
            cam.AddComponent<Throws>();
            cam.AddComponent<Skipped>().enabled = false;
            cam.AddComponent<Last>();
        });
        // Loading the scene already ran a frame and its passes; without this second clear those
        // calls would be counted along with the step's.
        Calls.Clear();
        host.Step();

        Assert.Equal(new[] { "First", "Throws", "Last" }, Calls.Select(c => c.Name));
        Assert.NotNull(Calls[0].Dst);
        Assert.NotSame(Calls[0].Src, Calls[0].Dst);
        Assert.Same(Calls[0].Dst, Calls[1].Src);      // each pass reads what the previous one wrote
        Assert.Same(Calls[1].Dst, Calls[2].Src);
        Assert.Same(Calls[0].Src, Calls[1].Dst);      // two targets, swapped
        Assert.Null(Calls[2].Dst);                    // the last pass writes the screen
        // The exception is logged and the chain goes on: with targets A and B, First goes A to B,
        // Throws B to A, and Last reads A. The failing pass keeps its place in the swap, and the
        // next frame calls it again.
        Assert.True(host.HasLog(LogType.Error, "pass failed"));

        Calls.Clear();
        host.Step();
        Assert.Equal(3, Calls.Count);                 // every frame
    }

    [Fact]
    public void Draw_list_puts_opaque_first_near_to_far_and_transparent_back_to_front()
    {
        using var host = new TestHost();
        var toon = new Material(Shader.Find(BuiltinShaders.Toon)!);
        var toonNear = new Material(Shader.Find(BuiltinShaders.Toon)!);
        var sprite = new Material(Shader.Find(BuiltinShaders.Sprite)!);
        Camera cam = null!;
        var names = new List<string>();
        host.LoadScene("s", _ =>
        {
            cam = new GameObject("cam").AddComponent<Camera>();
            Make("glass near", sprite, 3);
            Make("glass far", sprite, 20);
            // Made with the older material: depth, not material, decides among one program's items.
            Make("solid far", toon, 30);
            // Expected order is 10 then 30 for the solids, and 20 then 3 for the sprites, which
            // blend over what lies behind them. The disabled box and the one on layer 3 sit at
            // depth 5, so either would come first if it slipped through.
            Make("solid", toonNear, 10);
            Make("hidden", toon, 5).enabled = false;
            var other = Make("other layer", toon, 5);
            other.gameObject.layer = 3;
            cam.cullingMask = ~(1 << 3);
        });
        var system = host.Runtime.GetSystem<RenderSystem>();
        system.BuildDrawList(cam);
        foreach (var it in system.LastItems) names.Add(it.Renderer!.name);
        Assert.Equal(new[] { "solid", "solid far", "glass far", "glass near" }, names);

        static MeshRenderer Make(string name, Material m, float z)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 0, z);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(1f);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            return r;
        }
    }

    [Fact]
    public void Clips_nest_by_intersection()
    {
        // The clip stack is static, so the pops must bring it back to empty or the leftover would
        // affect later drawing in the same process.
        Draw2D.PushClip(new Rect(0, 0, 100, 100));
        Draw2D.PushClip(new Rect(50, 50, 100, 100));
        Assert.Equal(new Rect(50, 50, 50, 50), Draw2D.CurrentClip);
        Draw2D.PopClip();
        Assert.Equal(new Rect(0, 0, 100, 100), Draw2D.CurrentClip);
        Draw2D.PopClip();
        Assert.Null(Draw2D.CurrentClip);
        Draw2D.PopClip(); // an extra pop is harmless
        Assert.Null(Draw2D.CurrentClip);
    }

    // PNG reading (pictures made in code and the CI screenshot check)

    static byte[] Png(int w, int h, byte colorType, byte[] rows)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            ms.Write(len); ms.Write(System.Text.Encoding.ASCII.GetBytes(type)); ms.Write(data); ms.Write(new byte[4]); // CRC is not checked
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = colorType;
        Chunk("IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor has to be closed before the bytes are taken, because it writes its
            // last block only then.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    [Fact]
    public void Png_rows_are_unfiltered_and_stored_bottom_up()
    {
        // 2x2 RGB: top row red, green (filter none); bottom row blue, white (filter "sub": deltas from the left pixel).
        var rows = new byte[]
        {
            0, 255, 0, 0, 0, 255, 0,
            1, 0, 0, 255, 255, 255, 0,
        };
        // In the second row the first pixel has nothing to its left and stays 0, 0, 255; adding
        // 255, 255, 0 to it gives white. Rows are stored from the bottom up, so the file's last
        // row is read at y 0.
        var tex = Texture2D.LoadFromPng(Png(2, 2, 2, rows), out var error);
        Assert.Null(error);
        Assert.NotNull(tex);
        Assert.Equal(Color.blue, tex!.GetPixel(0, 0));   // bottom left
        Assert.Equal(Color.white, tex.GetPixel(1, 0));
        Assert.Equal(Color.red, tex.GetPixel(0, 1));     // top left
        Assert.Equal(Color.green, tex.GetPixel(1, 1));
        Assert.True(PngDecoder.TryDecode(Png(2, 2, 2, rows), out _, out _, out var rgba, out _));
        Assert.Equal(4, PngDecoder.CountColors(rgba));
    }

    [Fact]
    public void A_damaged_picture_file_gives_null_and_a_warning()
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataDir, "broken.png");
        // Starts like a PNG and then breaks off, so it fails on its content, while the missing
        // file fails on opening. Neither may throw, and each must add exactly one warning.
        File.WriteAllBytes(file, new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        Assert.Null(Texture2D.LoadFromFile(file));
        Assert.Null(Sprite.LoadFromFile(Path.Combine(host.DataDir, "missing.png")));
        Assert.Equal(2, host.LogsOf(LogType.Warning).Count());
    }
}
