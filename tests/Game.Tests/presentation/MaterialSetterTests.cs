/*
 * Tests components that change how a renderer looks without touching the material it shares. The
 * toon setters write their fields into a property block on one slot, so the tests read the value
 * the renderer would draw with, where a block entry wins over the material. OutlineBlinker works
 * another way: it gives the renderer its own copy of the material and changes the outline's alpha
 * there. Scenes are built in LoadScene and stepped once before the first check.
 */
using Engine.Rendering;
using Tobrin;

namespace Game.Tests.Presentation;

public class MaterialSetterTests
{
    static readonly int ColorId = Shader.PropertyToID("_Color"), HColorId = Shader.PropertyToID("_HColor"),
        SColorId = Shader.PropertyToID("_SColor"), MainTexId = Shader.PropertyToID("_MainTex"),
        OutlineColorId = Shader.PropertyToID("_OutlineColor"), OutlineId = Shader.PropertyToID("_Outline");

    /// <summary>
    /// These values all differ from the setters' defaults, so a read shows whether it came from the
    /// material or from the block.
    /// </summary>
    static Material OddToon(string shader = BuiltinShaders.ToonOutline)
    {
        var m = new Material(Shader.Find(shader)!);
        m.SetColor("_Color", new Color(0.2f, 0.3f, 0.4f, 1));
        m.SetColor("_HColor", new Color(0.9f, 0.1f, 0.1f, 1));
        m.SetColor("_SColor", new Color(0.1f, 0.1f, 0.6f, 1));
        m.SetColor("_OutlineColor", new Color(1f, 0.5f, 0f, 1f));
        m.SetFloat("_Outline", 2.5f);
        m.mainTexture = Texture2D.Solid(Color.red, "material tex");
        return m;
    }

    /// <summary>
    /// The first material takes slot 0 and the others fill the slots after it.
    /// </summary>
    static MeshRenderer Renderer(Material mat, params Material[] more)
    {
        var go = new GameObject("thing");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = new[] { mat }.Concat(more).ToArray();
        return r;
    }

    static Color Drawn(Renderer r, int id, int slot = 0) => r.GetEffectiveValue(slot, id);

    [Fact]
    public void The_defaults_draw_white_white_and_mid_grey_in_their_slot_whatever_the_material_says()
    {
        using var host = new TestHost();
        var mat = OddToon(BuiltinShaders.Toon);
        MeshRenderer r = null!;
        host.LoadScene("s", _ =>
        {
            // The same material sits in both slots, so a difference between them can only come
            // from the block on slot 1.
            r = Renderer(mat, mat);
            r.gameObject.AddComponent<ToonMbpSetter>().materialIndex = 1;
        });
        host.Step();

        Assert.Equal(Color.white, Drawn(r, ColorId, 1));
        Assert.Equal(Color.white, Drawn(r, HColorId, 1));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Drawn(r, SColorId, 1));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), Drawn(r, ColorId, 0));   // the other slot and the material are untouched
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), mat.GetColor("_Color"));
        // The setter has no texture of its own, so the material's shows through instead of being
        // blanked.
        Assert.Equal("material tex", r.GetEffectiveTexture(1, MainTexId)!.name);
    }

    [Fact]
    public void Without_a_texture_the_block_keeps_the_one_it_held_and_with_one_it_replaces_it()
    {
        using var host = new TestHost();
        MeshRenderer r = null!;
        ToonMbpSetter setter = null!;
        host.LoadScene("s", _ =>
        {
            r = Renderer(OddToon(BuiltinShaders.Toon));
            var earlier = new MaterialPropertyBlock();
            earlier.SetTexture(MainTexId, Texture2D.Solid(Color.green, "earlier"));
            // Set before the setter exists. The setter has to add to the block already in place;
            // starting from an empty one would lose this texture.
            r.SetPropertyBlock(earlier, 0);
            setter = r.gameObject.AddComponent<ToonMbpSetter>();
        });
        host.Step();
        Assert.Equal("earlier", r.GetEffectiveTexture(0, MainTexId)!.name);

        setter.mainTexture = Texture2D.Solid(Color.blue, "own");
        setter.SetPropertyBlock();
        Assert.Equal("own", r.GetEffectiveTexture(0, MainTexId)!.name);
    }

    [Fact]
    public void Reading_the_material_then_writing_the_block_leaves_the_renderer_looking_as_its_material()
    {
        using var host = new TestHost();
        var mat = OddToon();
        MeshRenderer r = null!;
        ToonOutlineMbpSetter setter = null!;
        host.LoadScene("s", _ =>
        {
            r = Renderer(mat);
            setter = r.gameObject.AddComponent<ToonOutlineMbpSetter>();
        });
        host.Step();
        Assert.Equal(Color.clear, Drawn(r, OutlineColorId));    // the outline setter's defaults: transparent and zero wide
        Assert.Equal(0f, r.GetEffectiveValue(0, OutlineId).X);

        // The order matters: the first call copies the material into the setter's fields, the
        // second writes those fields to the block. Turned round, the block would get the defaults
        // again, a clear outline of width 0.
        setter.GetPropertiesFromShader();
        setter.SetPropertyBlock();

        foreach (var id in new[] { ColorId, HColorId, SColorId, OutlineColorId, OutlineId })
            Assert.Equal(mat.GetVector(id), r.GetEffectiveValue(0, id));
        Assert.Same(mat.mainTexture, r.GetEffectiveTexture(0, MainTexId));
    }

    [Fact]
    public void The_blinker_hides_the_outline_fades_it_each_delay_and_stops_on_a_steady_outline()
    {
        using var host = new TestHost(dt: 0.05f);
        var shared = OddToon();
        MeshRenderer r = null!;
        OutlineBlinker blinker = null!;
        host.LoadScene("s", _ =>
        {
            r = Renderer(shared);
            blinker = r.gameObject.AddComponent<OutlineBlinker>();
            blinker.targetRenderer = r;
        });
        host.Step();
        // Fetched after the step, when the blinker has swapped in its copy; the shared material
        // would show no blinking.
        var own = r.GetSharedMaterial(0)!;
        Assert.NotSame(shared, own);
        Assert.Equal(0f, own.GetColor("_OutlineColor").a);

        blinker.StartBlinking();
        Assert.Equal(1f, own.GetColor("_OutlineColor").a);
        var alphas = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            alphas.Add(own.GetColor("_OutlineColor").a);
        }
        // Full to nothing over 0.5 s (ten frames), then again from full: twice a second.
        Assert.Equal(alphas, alphas.Take(10).OrderByDescending(a => a).Concat(alphas.Skip(10).OrderByDescending(a => a)));
        // At 0.05 s a frame the alpha loses 0.1 each time, so entry i is about 1 - 0.1 * i: 0.5 at
        // entry 5, 0.1 at entry 9, and back to 1 at entry 10.
        Assert.InRange(alphas[5], 0.45f, 0.55f);
        Assert.InRange(alphas[9], 0f, 0.15f);
        Assert.Equal(1f, alphas[10]);
        Assert.InRange(alphas[15], 0.45f, 0.55f);

        blinker.StopBlinking();
        // Five more frames give a fade that is still running time to show itself as an alpha below
        // 1.
        host.Step(5);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), own.GetColor("_OutlineColor"));
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), shared.GetColor("_OutlineColor"));   // only this renderer's copy changes
    }
}
