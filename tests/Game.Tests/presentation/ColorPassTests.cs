/*
 * Tests the full-screen colour passes on a camera by swapping the render system's device for one
 * that writes down blits instead of drawing. World builds the host, the device and a tagged main
 * camera; a test then adds passes, steps frames and compares the recorded strings and materials.
 * VisualSettings and the palette module's twins are checked through their members alone, without a
 * frame. The host that World returns belongs to the caller, which must dispose it.
 */
using Engine.Rendering;
using Tobrin;

namespace Game.Tests.Presentation;

public class ColorPassTests
{
    /// <summary>Records each blit: the material's name and the pass values it carried.</summary>
    sealed class RecordingDevice : IRenderDevice
    {
        public readonly List<string> Blits = new();
        public readonly List<Material?> Materials = new();

        /// <summary>
        /// A null material counts as a plain copy. Otherwise the line holds the material's name and
        /// those of the five values it has, in array order, so an absent property is left out
        /// rather than written as 0. The invariant culture keeps 1.5 from turning into 1,5 on some
        /// machines.
        /// </summary>
        public void Blit(Texture source, RenderTexture? destination, Material? material)
        {
            Materials.Add(material);
            Blits.Add(material is null ? "copy" : material.name + " " + string.Join(" ",
                new[] { "_Brightness", "_Saturation", "_Contrast", "_DepthPower", "_Luminosity" }
                    .Where(material.HasProperty).Select(p => material.GetFloat(p).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }

        public void DrawScene(Camera camera, RenderTexture? target, ReadOnlySpan<DrawItem> items) { }
        public void ClearScreen(Color color) { }
        public I2DDrawer? Begin2D() => null;
        public void End2D() { }
        public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing) => default;
    }

    static (TestHost Host, RecordingDevice Device, Camera Cam) World()
    {
        var host = new TestHost();
        var device = new RecordingDevice();
        // The device goes in before the scene loads, so the camera's first frame is already
        // recorded.
        host.Runtime.GetSystem<RenderSystem>().Device = device;
        Camera cam = null!;
        host.LoadScene("s", _ =>
        {
            cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        });
        return (host, device, cam);
    }

    [Theory]
    [InlineData(typeof(RenderBSC), BuiltinShaders.ColorBSC, "RenderBSC 1 1 1")]
    [InlineData(typeof(RenderDepth), BuiltinShaders.ColorGrey, "RenderDepth 1 1")]
    [InlineData(typeof(TestRenderImage), BuiltinShaders.ColorGrey, "TestRenderImage 1 1")]
    public void A_pass_draws_through_its_material_every_frame_with_the_current_values(Type type, string shader, string atDefaults)
    {
        var (host, device, cam) = World();
        using var _ = host;
        var pass = (ScreenColorPass)cam.gameObject.AddComponent(type);
        pass.curShader = Shader.Find(shader);
        host.Step(2);
        Assert.Equal(new[] { atDefaults, atDefaults }, device.Blits);

        switch (pass)
        {
            case RenderBSC b: b.brightness = 1.5f; b.saturation = 0f; b.contrast = 2f; break;
            case RenderDepth d: d.depthPower = 0.25f; break;
            case TestRenderImage t: t.greyScaleAmount = 0.25f; break;
        }
        // Clears the lines but not Materials, so the last check covers all three frames, before
        // and after the change.
        device.Blits.Clear();
        host.Step();
        // The grey shader carries _DepthPower and then _Luminosity. RenderDepth's depthPower
        // reaches the first and TestRenderImage's greyScaleAmount the second, while the other
        // value stays 1, hence "0.25 1" against "1 0.25".
        var expected = pass switch { RenderBSC => "RenderBSC 1.5 0 2", RenderDepth => "RenderDepth 0.25 1", _ => "TestRenderImage 1 0.25" };
        Assert.Equal(new[] { expected }, device.Blits);
        Assert.Single(device.Materials.Distinct());   // one material, reused
    }

    [Fact]
    public void Without_a_shader_a_pass_switches_itself_off_and_a_shader_removed_later_lets_the_picture_through()
    {
        var (host, device, cam) = World();
        using var _ = host;
        var none = cam.gameObject.AddComponent<RenderDepth>();
        var later = cam.gameObject.AddComponent<RenderBSC>();
        later.curShader = Shader.Find(BuiltinShaders.ColorBSC);
        host.Step();
        Assert.False(none.enabled);

        // RenderDepth is off by now, so the single blit that follows is RenderBSC's, passing the
        // source on with a null material.
        later.curShader = null;
        device.Blits.Clear();
        host.Step();
        Assert.Equal(new[] { "copy" }, device.Blits);
    }

    [Fact]
    public void Disabling_a_pass_destroys_its_material_and_the_next_use_makes_a_fresh_one()
    {
        var (host, device, cam) = World();
        using var _ = host;
        var pass = cam.gameObject.AddComponent<RenderBSC>();
        pass.curShader = Shader.Find(BuiltinShaders.ColorBSC);
        host.Step();
        var first = pass.ScreenMat!;
        Assert.Equal(HideFlags.HideAndDontSave, first.hideFlags);

        // The material goes at the moment of disabling, with no frame in between, so a reference
        // held outside the pass is dead from here on.
        pass.enabled = false;
        Assert.True(first.IsDestroyed);
        device.Blits.Clear();
        host.Step();
        Assert.Empty(device.Blits);

        pass.enabled = true;
        host.Step();
        Assert.NotSame(first, device.Materials[^1]);
        Assert.False(device.Materials[^1]!.IsDestroyed);
    }

    [Fact]
    public void The_visual_settings_switch_the_main_camera_passes_and_copy_the_colour_values()
    {
        var (host, _, cam) = World();
        using var h = host;
        var depth = cam.gameObject.AddComponent<RenderDepth>();
        var bsc = cam.gameObject.AddComponent<RenderBSC>();
        var settings = new VisualSettings { grayScale = true, colorShifter = false, brightness = 0.5f, saturation = 1.5f, contrast = 2.5f };

        // No frame is stepped, because RenderDepth has no shader here and a step would switch it
        // off. The colour values are copied even while colorShifter is false, so they are in place
        // when the pass comes on.
        settings.GreyscaleUpdate();
        settings.ColorShifterUpdate();
        Assert.True(depth.enabled);
        Assert.False(bsc.enabled);
        Assert.Equal((0.5f, 1.5f, 2.5f), (bsc.brightness, bsc.saturation, bsc.contrast));

        settings.grayScale = false;
        settings.colorShifter = true;
        settings.GreyscaleUpdate();
        settings.ColorShifterUpdate();
        Assert.False(depth.enabled);
        Assert.True(bsc.enabled);
    }

    [Fact]
    public void The_palette_modules_twins_hold_values_and_a_material_and_start_from_their_own_defaults()
    {
        using var host = new TestHost();
        var go = new GameObject("twins");
        var grey = go.AddComponent<com.tobrin.colorassistant.RenderGrayscale>();
        var bsc = go.AddComponent<com.tobrin.colorassistant.RenderBSC>();
        Assert.Equal(0f, grey.greyScaleAmount);
        Assert.Equal(1f, go.AddComponent<TestRenderImage>().greyScaleAmount);
        Assert.Equal((1f, 1f, 1f), (bsc.brightness, bsc.saturation, bsc.contrast));

        // ScreenMat is null until a shader is set; then one read makes the material and the next
        // returns the same one.
        Assert.Null(grey.ScreenMat);
        grey.curShader = Shader.Find(BuiltinShaders.ColorGrey);
        Assert.Same(grey.ScreenMat, grey.ScreenMat);
        Assert.True(grey.ScreenMat!.HasProperty(com.tobrin.colorassistant.RenderGrayscale.LUMINOSITY));
    }
}
