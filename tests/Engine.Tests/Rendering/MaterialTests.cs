/*
 * Checks how renderers share or copy materials, how property blocks override them, and which
 * properties a shader declares. Renderers are built in a scene builder from materials the test
 * keeps hold of, so identity checks can tell a shared instance from a copy. The value tests set a
 * different colour at each level, so the colour read back tells which level supplied it. The last
 * two tests work on materials and shaders alone and need no host.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Slot i takes materials[i]. Assigning through sharedMaterials keeps the caller's instances in
    /// the slots, which the identity checks rely on.
    /// </summary>
    static MeshRenderer MakeRenderer(params Material[] materials)
    {
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(1f);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    /// <summary>
    /// Shader.Find returns null for an unknown name; the null-forgiving mark relies on the built-in
    /// name being found. Each call makes a new instance, so two results are never the same object.
    /// </summary>
    static Material Toon() => new(Shader.Find(BuiltinShaders.Toon)!);

    [Fact]
    public void Own_materials_are_copied_on_first_access_and_reused()
    {
        using var host = new TestHost();
        var shared = Toon();
        var other = Toon();
        shared.color = Color.red;
        MeshRenderer a = null!, b = null!;
        host.LoadScene("s", _ => { a = MakeRenderer(shared, other); b = MakeRenderer(shared); });

        // The first read copies the material and puts the copy in slot 0, so reading this property
        // has a side effect. Code that only wants to look should read sharedMaterial.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);           // the slot now holds the copy
        Assert.Equal(Color.red, own.color);            // values copied
        own.color = Color.blue;
        Assert.Equal(Color.red, shared.color);         // the shared material is untouched
        Assert.Same(shared, b.sharedMaterial);         // and so is the other renderer

        // Reading the array copies only slots that still hold a shared material: slot 0 already
        // has its own copy and keeps it, while slot 1 is copied now and reused on the next read.
        var all = a.materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(other, all[1]);
        Assert.Same(all[1], a.materials[1]);

        a.sharedMaterial = shared;                     // assigning a shared one again: the next access copies anew
        var again = a.material;
        Assert.NotSame(own, again);
        Assert.NotSame(shared, again);
    }

    [Fact]
    public void Property_blocks_override_per_slot_then_renderer_then_material()
    {
        using var host = new TestHost();
        int color = Shader.PropertyToID("_Color"), shadow = Shader.PropertyToID("_SColor"), high = Shader.PropertyToID("_HColor");
        var m0 = Toon(); var m1 = Toon();
        // Green is the lowest of the three levels used for _Color: the block for the whole
        // renderer sets yellow over it, and the block for slot 1 sets cyan over that.
        m0.SetColor(color, Color.green);
        MeshRenderer r = null!;
        host.LoadScene("s", _ => r = MakeRenderer(m0, m1));

        var wide = new MaterialPropertyBlock();
        wide.SetColor(color, Color.yellow);
        r.SetPropertyBlock(wide);
        var slot1 = new MaterialPropertyBlock();
        slot1.SetColor(color, Color.cyan);
        slot1.SetColor(shadow, Color.black);
        r.SetPropertyBlock(slot1, 1);
        slot1.SetColor(color, Color.magenta);          // the renderer kept a copy

        // The lookup is made per property, not per block. Slot 0 gets _Color from the wide block,
        // but that block has no _SColor and m0 never set one, so _SColor falls through to the
        // shader's default.
        Assert.Equal(Color.yellow, (Color)r.GetEffectiveValue(0, color));
        Assert.Equal(Color.cyan, (Color)r.GetEffectiveValue(1, color));
        Assert.Equal(Color.black, (Color)r.GetEffectiveValue(1, shadow));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), (Color)r.GetEffectiveValue(0, shadow)); // shader default
        Assert.Equal(Color.white, (Color)r.GetEffectiveValue(0, high));
        Assert.Equal(Color.green, m0.color);           // materials untouched

        var read = new MaterialPropertyBlock();
        // Had the renderer kept a reference to slot1, the later change to magenta would be read
        // back here instead of cyan.
        r.GetPropertyBlock(read, 1);
        Assert.Equal(Color.cyan, read.GetColor(color));
        r.GetPropertyBlock(read, 0);                   // a slot without a block reads empty
        Assert.True(read.isEmpty);
        // Passing null removes the slot's block, so slot 1 falls back to the yellow of the wide
        // block.
        r.SetPropertyBlock(null, 1);
        Assert.Equal(Color.yellow, (Color)r.GetEffectiveValue(1, color));
    }

    [Theory]
    [InlineData(BuiltinShaders.Toon, "_Color", true)]
    [InlineData(BuiltinShaders.Toon, "_HColor", true)]
    [InlineData(BuiltinShaders.Toon, "_SColor", true)]
    [InlineData(BuiltinShaders.Toon, "_MainTex", true)]
    [InlineData(BuiltinShaders.Toon, "_OutlineColor", false)]
    [InlineData(BuiltinShaders.ToonOutline, "_OutlineColor", true)]
    [InlineData(BuiltinShaders.ToonOutline, "_Outline", true)]
    [InlineData(BuiltinShaders.SkyGradient, "_SkyColor1", true)]
    [InlineData(BuiltinShaders.SkyGradient, "_Color", false)]
    [InlineData(BuiltinShaders.ColorBSC, "_Contrast", true)]
    [InlineData(BuiltinShaders.ColorGrey, "_DepthPower", true)]
    [InlineData(BuiltinShaders.ColorGrey, "_Luminosity", true)]
    public void HasProperty_follows_the_shader(string shader, string property, bool expected)
    {
        var m = new Material(Shader.Find(shader)!);
        // A value can be stored under a name the shader does not declare. It reads back as 3, but
        // HasProperty still says no, because it asks the shader and not the stored values.
        m.SetFloat("_NotDeclared", 3f);
        Assert.Equal(expected, m.HasProperty(property));
        Assert.Equal(expected, m.HasProperty(Shader.PropertyToID(property)));
        Assert.False(m.HasProperty("_NotDeclared"));
        Assert.Equal(3f, m.GetFloat("_NotDeclared"));
    }

    [Fact]
    public void Copies_ids_and_lookups()
    {
        Assert.Equal(Shader.PropertyToID("_Color"), Shader.PropertyToID("_Color"));
        Assert.NotEqual(Shader.PropertyToID("_Color"), Shader.PropertyToID("_HColor"));
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.True(Shader.Find(BuiltinShaders.Toon)!.isSupported);

        var tex = Texture2D.Solid(Color.white);
        var a = new Material(Shader.Find(BuiltinShaders.Toon)!);
        a.SetColor("_HColor", Color.red);
        a.SetTexture("_MainTex", tex);
        // The copy has its own values but refers to the same texture and shader objects, so the
        // blue set on b does not reach a.
        var b = new Material(a);
        b.SetColor("_HColor", Color.blue);
        Assert.Equal(Color.red, a.GetColor("_HColor"));
        Assert.Same(tex, b.GetTexture("_MainTex"));
        Assert.Same(a.shader, b.shader);
    }
}
