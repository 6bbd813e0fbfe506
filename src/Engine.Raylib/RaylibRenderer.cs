/*
 * Draws the engine's camera passes, full-screen blits and 2D layer through raylib, and keeps the
 * GPU copies of shaders, textures, meshes and fonts in the GpuHandle of the engine object they
 * belong to. Initialize needs an open window and comes before any drawing; it compiles the shaders
 * and subscribes to the Released events that free those copies. DrawScene stores the camera's
 * light and fog in fields, then takes each item through mesh upload, texture choice, program
 * variant and uniforms to DrawLean. Textures and meshes carry a version number and are sent again
 * when a draw finds it changed. Dispose must run while the window is still open, since it frees
 * GPU objects.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;
using Color = Engine.Maths.Color;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;
using Material = Engine.Rendering.Material;
using Texture = Engine.Rendering.Texture;
using Texture2D = Engine.Rendering.Texture2D;
using RenderTexture = Engine.Rendering.RenderTexture;
using Font = Engine.Rendering.Font;
using Camera = Engine.Rendering.Camera;
using Rect = Engine.Maths.Rect;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the engine's frame with raylib. The world is left-handed, raylib right-handed: the 3D pass
/// mirrors x in the projection and culls front faces instead of back faces, so +x ends up on the
/// right and lighting stays in engine coordinates. Every texture is kept bottom-up on the GPU, like
/// render targets, so 2D draws flip the source rectangle.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderDevice, I2DDrawer
{
    /// <summary>
    /// One engine mesh on the GPU. Subs, Maps and Tris run in parallel, one entry per sub-mesh, and
    /// the versions start at -1 so that a new entry does not pass for an uploaded one.
    /// </summary>
    sealed class MeshGpu
    {
        public int Version = -1;
        public int AttributeVersion = -1;   // uvs and colours as uploaded
        public RMesh[] Subs = Array.Empty<RMesh>();
        /// <summary>
        /// For each sub-mesh, the source vertex behind each uploaded vertex. UpdateDynamic reads it
        /// to rewrite buffers without building the remapping again.
        /// </summary>
        public int[][] Maps = Array.Empty<int[]>();
        public int[][] Tris = Array.Empty<int[]>();    // index arrays uploaded (a new array means new topology)
        /// <summary>
        /// Vertex count of the source at upload. The indices in Maps are valid for that count, so
        /// SameTopology refuses an in-place update when it differs.
        /// </summary>
        public int SourceVertices;
    }

    sealed class TextureGpu
    {
        public int Version = -1;
        public RTexture Tex;
    }

    sealed class TargetGpu
    {
        public RenderTexture2D Rt;
    }

    /// <summary>
    /// One compiled program with its uniform locations and the values last sent to it. A location
    /// of -1 means the program has no such uniform, and the setters skip it.
    /// </summary>
    sealed class ShaderGpu
    {
        public RShader Program;
        public RMaterial Mat;
        /// <summary>
        /// Same order as the family's PropNames, so slot i here is property i of the shader; the
        /// outline uses slot 0 for colour and slot 1 for width.
        /// </summary>
        public int[] PropLocs = Array.Empty<int>();
        public Vector4[] Last = Array.Empty<Vector4>();   // values the program holds (uniforms persist)
        public int LightDir = -1, LightColor = -1, Ambient = -1, ViewPos = -1, FogColor = -1, FogDensity = -1, FogStart = -1, FogEnd = -1;
        public int MainTex = -1;          // property index of _MainTex
        public bool Transparent, NoCull, IsScreenPass;
        public int FrameSet = -1;         // frame whose globals were set
        public ShaderFamily Family = null!;
    }

    /// <summary>
    /// The programs built from one source pair: one per fog mode, with and without the texture sample,
    /// each built when first drawn with. The first (no fog, textured) stands for the family.
    /// </summary>
    sealed class ShaderFamily
    {
        public required string Name, Vertex, Fragment;
        public required string[] PropNames;           // uniform per property slot ("" for none)
        public bool Fogged, Textured;                 // whether the source has these switches
        /// <summary>
        /// Indexed by fog mode * 2, plus 1 when textured: four modes by two forms make eight slots.
        /// Fog mode 2 with a texture is slot 5, without one slot 4.
        /// </summary>
        public readonly ShaderGpu?[] Variants = new ShaderGpu?[8];
        /// <summary>
        /// Remembers a variant that did not build, so the compile and its warning happen once and
        /// not on each draw.
        /// </summary>
        public readonly bool[] Failed = new bool[8];
        /// <summary>
        /// Never null for a family that NewFamily returned, because it returns null when slot 1 did
        /// not build.
        /// </summary>
        public ShaderGpu Base => Variants[1]!;
    }

    /// <summary>
    /// Atlases by pixel size. Several sizes may hold raylib's default font as a fallback, which
    /// FreeFont has to leave alone.
    /// </summary>
    sealed class FontGpu
    {
        public readonly Dictionary<int, RFont> BySize = new();
    }

    readonly Dictionary<Shader, ShaderGpu> _shaders = new();
    /// <summary>
    /// Null when the outline program does not compile; outlined meshes are then drawn without their
    /// hull.
    /// </summary>
    ShaderFamily? _outline;
    RShader _radial;
    int _radUv, _radFill, _radOrigin, _radClockwise;
    RMesh _skySphere;
    RTexture _white;
    /// <summary>
    /// The engine objects that hold a GPU copy, added at first upload and removed on release, so
    /// Dispose can free what is still alive.
    /// </summary>
    readonly List<Mesh> _liveMeshes = new();
    readonly List<Texture> _liveTextures = new();
    readonly List<Font> _liveFonts = new();
    /// <summary>
    /// Shared by the dynamic mesh updates; it grows to the largest part seen and is reused, which
    /// avoids an allocation per update.
    /// </summary>
    float[] _scratch = new float[3 * 1024];
    RColor[] _colorScratch = new RColor[1024];
    /// <summary>
    /// Counts DrawScene calls, not frames shown: two cameras in one frame get two numbers, so each
    /// sends its own eye, light and fog.
    /// </summary>
    int _frame;
    bool _disposed;
    static readonly int[] Latin1 = MakeLatin1();

    /// <summary>Glyph atlases built so far in this process (the window bench counts those built in play).</summary>
    internal static int FontAtlasesBuilt;
    static readonly int OutlineColorId = Shader.PropertyToID("_OutlineColor");
    static readonly int OutlineId = Shader.PropertyToID("_Outline");

    /// <summary>
    /// The code points baked into each atlas: 95 from 32 to 126 and 96 from 160 to 255, 191 in all.
    /// The control codes between the two ranges are left out.
    /// </summary>
    static int[] MakeLatin1()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        return list.ToArray();
    }

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    public void Initialize()
    {
        // One white pixel stands in where there is no texture: multiplying by white leaves the
        // tint unchanged, so such draws need no separate path.
        var img = RL.GenImageColor(1, 1, new RColor(255, 255, 255, 255));
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        WarmMipmaps();

        foreach (var s in Shader.All) Compile(s);
        _outline = NewFamily("outline", ShaderSources.OutlineVertex, ShaderSources.OutlineFragment, new[] { "_OutlineColor", "outlineWidth" });
        _radial = RL.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.RadialFragment);
        _radUv = RL.GetShaderLocation(_radial, "uvRect");
        _radFill = RL.GetShaderLocation(_radial, "fillAmount");
        _radOrigin = RL.GetShaderLocation(_radial, "originAngle");
        _radClockwise = RL.GetShaderLocation(_radial, "clockwise");
        // Radius 1, so that DrawSky can set the size with its scale matrix alone.
        _skySphere = Upload(Primitives.Sphere(1f, 32, 16), 0, out _);

        // These events are static and would keep the renderer reachable, so Dispose has to
        // unsubscribe the same three handlers.
        Mesh.Released += OnMeshReleased;
        Texture.Released += FreeTexture;
        Font.Released += FreeFont;
    }

    // The driver builds its mip-level code the first time it is asked (about 100 ms on the software rasteriser):
    // asked here, at start-up, rather than when the first mipmapped picture shows in play.
    static void WarmMipmaps()
    {
        // 4 x 4 leaves smaller levels to build (2 x 2 and 1 x 1); a single pixel would give the
        // driver nothing to do.
        var img = RL.GenImageColor(4, 4, new RColor(255, 255, 255, 255));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.GenTextureMipmaps(ref tex);
        RL.UnloadTexture(tex);
    }

    // Shaders

    void Compile(Shader s)
    {
        string fs = s.name switch
        {
            BuiltinShaders.Toon or BuiltinShaders.ToonOutline => ShaderSources.ToonFragment,
            BuiltinShaders.Unlit => ShaderSources.UnlitFragment,
            BuiltinShaders.SkyGradient => ShaderSources.SkyFragment,
            BuiltinShaders.Sprite => ShaderSources.SpriteFragment,
            BuiltinShaders.Particle => ShaderSources.ParticleFragment,
            BuiltinShaders.ColorBSC => ShaderSources.BscFragment,
            BuiltinShaders.ColorGrey => ShaderSources.GreyFragment,
            _ => "",
        };
        // A shader name without a source here is marked unsupported and gets no GpuHandle, so
        // DrawItem passes over whatever uses it.
        if (fs.Length == 0) { s.isSupported = false; return; }
        // Shaders queued at Overlay or later are full-screen passes: they take the screen vertex
        // source, are drawn by Blit and are skipped by DrawItem.
        bool screen = s.renderQueue >= (int)RenderQueue.Overlay;
        string vs = screen ? ShaderSources.ScreenVertex : s.name == BuiltinShaders.SkyGradient ? ShaderSources.SkyVertex : ShaderSources.MeshVertex;
        var props = s.Properties;
        var names = new string[props.Length];
        // Textures get an empty name rather than being dropped, which keeps the indices equal to
        // those of s.Properties. ApplyProperties relies on that match.
        for (int i = 0; i < props.Length; i++) names[i] = props[i].Type == ShaderPropertyType.Texture ? "" : props[i].Name;
        var family = NewFamily(s.name, vs, fs, names);
        s.isSupported = family is not null;
        if (family is null) return;
        var g = family.Base;
        // This and the flags below go on the family's first program before any draw. Variant
        // copies them from there when it builds the others, so a flag set later would miss
        // variants already built.
        for (int i = 0; i < props.Length; i++) if (props[i].Name == "_MainTex") g.MainTex = i;
        g.Transparent = s.renderQueue >= (int)RenderQueue.Transparent && !screen;
        g.NoCull = s.name is BuiltinShaders.Sprite or BuiltinShaders.Particle or BuiltinShaders.SkyGradient;
        g.IsScreenPass = screen;
        _shaders[s] = g;
        s.GpuHandle = g;
    }

    /// <summary>A family of programs, its first built now; null (with a warning) when that does not compile.</summary>
    ShaderFamily? NewFamily(string name, string vs, string fs, string[] propNames)
    {
        var f = new ShaderFamily
        {
            Name = name, Vertex = vs, Fragment = fs, PropNames = propNames,
            Fogged = fs.Contains("FOG_MODE", StringComparison.Ordinal), Textured = fs.Contains("TEXTURED", StringComparison.Ordinal),
        };
        // Fog mode 0 with texture is slot 1, the program the other variants fall back to and copy
        // their flags from, so it has to exist first.
        Variant(f, 0, true);
        return f.Variants[1] is null ? null : f;
    }

    /// <summary>The family's program for a fog mode and texturing; the family's first when that one does not build.</summary>
    ShaderGpu Variant(ShaderFamily f, int fogMode, bool textured)
    {
        // A switch the source lacks must not pick a separate slot, or the same program would be
        // compiled more than once. With neither switch, fog mode 2 without a texture ends at slot
        // 1; with both, at slot 4.
        if (!f.Fogged) fogMode = 0;
        if (!f.Textured) textured = true;
        int k = Math.Clamp(fogMode, 0, 3) * 2 + (textured ? 1 : 0);
        if (f.Variants[k] is { } ready) return ready;
        if (f.Failed[k]) return f.Variants[1]!;
        var prog = RL.LoadShaderFromMemory(f.Vertex, ShaderSources.Variant(f.Fragment, fogMode, textured));
        // raylib hands back its default program when a compile fails, so that id counts as a
        // failure too. Without the test, meshes would be drawn with the wrong program and no
        // warning.
        if (prog.Id == 0 || prog.Id == Rlgl.GetShaderIdDefault())
        {
            f.Failed[k] = true;
            Debug.LogWarning(k == 1
                ? $"Shader '{f.Name}' did not compile on this device; what uses it falls back or switches off"
                : $"Shader '{f.Name}' (fog {fogMode}, {(textured ? "textured" : "plain")}) did not compile on this device; its plain form is used");
            return f.Variants[1]!;
        }
        var mat = RL.LoadMaterialDefault();
        mat.Shader = prog;
        var g = new ShaderGpu { Program = prog, Mat = mat, Family = f };
        g.PropLocs = new int[f.PropNames.Length];
        g.Last = new Vector4[f.PropNames.Length];
        // NaN compares unequal to everything under ==, so the first ApplyProperties sends each
        // value, even one that is zero.
        Array.Fill(g.Last, new Vector4(float.NaN));
        for (int i = 0; i < f.PropNames.Length; i++) g.PropLocs[i] = f.PropNames[i].Length == 0 ? -1 : RL.GetShaderLocation(prog, f.PropNames[i]);
        BindGlobals(g);
        // Empty while slot 1 itself is being built; Compile fills in the flags of that program
        // afterwards.
        if (f.Variants[1] is { } first)
        {
            g.MainTex = first.MainTex;
            g.Transparent = first.Transparent;
            g.NoCull = first.NoCull;
            g.IsScreenPass = first.IsScreenPass;
        }
        return f.Variants[k] = g;
    }

    static void BindGlobals(ShaderGpu g)
    {
        var p = g.Program;
        g.LightDir = RL.GetShaderLocation(p, "lightDir");
        g.LightColor = RL.GetShaderLocation(p, "lightColor");
        g.Ambient = RL.GetShaderLocation(p, "ambient");
        g.ViewPos = RL.GetShaderLocation(p, "viewPos");
        g.FogColor = RL.GetShaderLocation(p, "fogColor");
        g.FogDensity = RL.GetShaderLocation(p, "fogDensity");
        g.FogStart = RL.GetShaderLocation(p, "fogStart");
        g.FogEnd = RL.GetShaderLocation(p, "fogEnd");
    }

    /// <summary>
    /// Null for a shader that did not compile or was never compiled here; callers skip the draw or
    /// fall back to a plain one.
    /// </summary>
    ShaderGpu? GpuOf(Shader s) => s.GpuHandle as ShaderGpu;

    // Frame state: set once per camera for each program drawn with.
    Vector3 _eye, _lightDir;
    Vector4 _lightColor, _ambient, _fogColor;
    /// <summary>
    /// 0 when fog is off, otherwise the number of RenderSettings.fogMode. Variant clamps it to 0 to
    /// 3 and picks the program by it.
    /// </summary>
    int _fogMode;
    float _fogDensity, _fogStart, _fogEnd;

    void SetGlobals(ShaderGpu g)
    {
        // Uniforms stay in a program between draws, so once per program and DrawScene call is
        // enough. A hundred items on one program send the light and fog once.
        if (g.FrameSet == _frame) return;
        g.FrameSet = _frame;
        var p = g.Program;
        if (g.LightDir >= 0) RL.SetShaderValue(p, g.LightDir, _lightDir, ShaderUniformDataType.Vec3);
        if (g.LightColor >= 0) RL.SetShaderValue(p, g.LightColor, _lightColor, ShaderUniformDataType.Vec4);
        if (g.Ambient >= 0) RL.SetShaderValue(p, g.Ambient, _ambient, ShaderUniformDataType.Vec4);
        if (g.ViewPos >= 0) RL.SetShaderValue(p, g.ViewPos, _eye, ShaderUniformDataType.Vec3);
        if (g.FogColor >= 0) RL.SetShaderValue(p, g.FogColor, _fogColor, ShaderUniformDataType.Vec4);
        if (g.FogDensity >= 0) RL.SetShaderValue(p, g.FogDensity, _fogDensity, ShaderUniformDataType.Float);
        if (g.FogStart >= 0) RL.SetShaderValue(p, g.FogStart, _fogStart, ShaderUniformDataType.Float);
        if (g.FogEnd >= 0) RL.SetShaderValue(p, g.FogEnd, _fogEnd, ShaderUniformDataType.Float);
    }

    /// <summary>The main texture from block or material; the white one, and <paramref name="bound"/> false, when there is none.</summary>
    RTexture MainTexture(ShaderGpu g, Shader shader, Material mat, Renderer? r, int slot, out bool bound)
    {
        // The result feeds the choice of program as well: bound becomes the textured argument of
        // Variant. A destroyed texture counts as none.
        bound = false;
        if (g.MainTex < 0) return _white;
        int id = shader.Properties[g.MainTex].Id;
        // Without a renderer, as for the sky and Blit, the material alone decides; otherwise the
        // renderer's effective value for this sub-mesh slot is used.
        var t = r is null ? mat.GetTexture(id) : r.GetEffectiveTexture(slot, id);
        if (t is null || t.IsDestroyed) return _white;
        bound = true;
        return GpuTexture(t);
    }

    /// <summary>Sets a program's property uniforms from block, material and defaults.</summary>
    void ApplyProperties(ShaderGpu g, Shader shader, Material mat, Renderer? r, int slot)
    {
        var props = shader.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            ref readonly var pr = ref props[i];
            if (pr.Type == ShaderPropertyType.Texture) continue;
            int loc = g.PropLocs[i];
            if (loc < 0) continue;
            var v = r is null ? mat.GetVector(pr.Id) : r.GetEffectiveValue(slot, pr.Id);
            // Last belongs to the program, not to the material: two materials with the same colour
            // drawn one after the other send it once. Code that sets one of these uniforms
            // directly must keep Last in step.
            if (g.Last[i] == v) continue;
            g.Last[i] = v;
            // Float properties travel in the X component of the vector.
            if (pr.Type == ShaderPropertyType.Float) RL.SetShaderValue(g.Program, loc, v.X, ShaderUniformDataType.Float);
            else RL.SetShaderValue(g.Program, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    // Scene

    public void DrawScene(Camera cam, RenderTexture? target, ReadOnlySpan<DrawItem> items)
    {
        // A new number makes SetGlobals resend the camera's values to each program on its next
        // use.
        _frame++;
        if (target is not null) RL.BeginTextureMode(GpuTarget(target));
        try
        {
            var sky = RenderSettings.skybox;
            // The sky needs a live material whose shader compiled. DrawSky relies on this check
            // and does not test for null again.
            bool drawSky = cam.clearFlags == CameraClearFlags.Skybox && sky is not null && !sky.IsDestroyed && GpuOf(sky.shader) is not null;
            // When a skybox is asked for but cannot be drawn and fog is on, the background takes
            // the fog colour, so that fogged meshes fade into it. In the other cases it is the
            // camera's own colour.
            if (cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
                RL.ClearBackground(ToRl(cam.clearFlags == CameraClearFlags.Skybox && !drawSky && RenderSettings.fog ? RenderSettings.fogColor : cam.backgroundColor));
            else if (cam.clearFlags == CameraClearFlags.Depth) Rlgl.ClearScreenBuffers();

            cam.GetViewBasis(out var eye, out _, out var up, out var fwd);
            _eye = eye;
            var sun = RenderSystem.Existing?.Sun;
            // Without a sun the scene is lit by a fixed white light from above, so meshes keep
            // their shading.
            _lightDir = sun is not null ? sun.direction : Mathx.Normalize(new Vector3(-0.4f, -1f, 0.5f));
            var lc = sun is not null ? sun.color * sun.intensity : Color.white;
            _lightColor = new Vector4(lc.r, lc.g, lc.b, 1f);
            _ambient = RenderSettings.ambientLight;
            _fogMode = RenderSettings.fog ? (int)RenderSettings.fogMode : 0;
            _fogColor = RenderSettings.fogColor;
            _fogDensity = RenderSettings.fogDensity;
            _fogStart = RenderSettings.fogStartDistance;
            _fogEnd = RenderSettings.fogEndDistance;

            var c3 = new Camera3D(eye, eye + fwd, up, cam.fieldOfView, CameraProjection.Perspective);
            // Has to come before BeginMode3D, which builds the projection from these planes.
            Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
            RL.BeginMode3D(c3);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.Scalef(-1, 1, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // 0 culls front faces and 1 back faces. The mirrored x reverses the winding on screen,
            // so the faces turned away from the eye are the ones that now count as front.
            Rlgl.SetCullFace(0);

            // raylib's matrices are for column vectors, System.Numerics multiplies row vectors,
            // hence the transposes. The projection is read after the mirroring above, so _viewProj
            // carries the flip to each draw.
            _view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
            _viewProj = _view * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
            // 0 stands for "unknown": raylib may have bound other programs since the last camera,
            // so the first UseProgram must really bind.
            _boundProgram = 0;
            _boundTexture = 0;
            _hulls.Clear();
            bool skyDone = !drawSky;
            // Relies on the items arriving with the opaque queues first: the first see-through
            // item triggers the hulls and the sky.
            for (int i = 0; i < items.Length; i++)
            {
                // Opaque hulls wait for the end of the opaque queues: one program switch for all of them.
                // The sky follows them, under everything see-through.
                if (!skyDone && items[i].Queue >= OpaqueQueueEnd)
                {
                    DrawHulls();
                    DrawSky(sky!, cam);
                    skyDone = true;
                }
                DrawItem(in items[i]);
            }
            // For a list without see-through items, the hulls and sky are still waiting here.
            // Otherwise the hull list is already empty and this does nothing.
            DrawHulls();
            if (!skyDone) DrawSky(sky!, cam);
            EndLean();

            RL.EndMode3D();
            // Back to culling back faces and writing depth, the state raylib's own drawing expects
            // after a 3D pass.
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        finally
        {
            // In the finally block so that an exception while drawing does not leave later draws
            // going into the target.
            if (target is not null) RL.EndTextureMode();
        }
    }

    /// <summary>The sky sphere around the eye, at the far plane: drawn where no opaque mesh is, writing no depth.</summary>
    void DrawSky(Material sky, Camera cam)
    {
        var g = GpuOf(sky.shader)!;
        UseProgram(g);
        SetGlobals(g);
        ApplyProperties(g, sky.shader, sky, null, 0);
        // Half the far distance, at most 500, so the sphere stays inside the clip range: a far
        // plane of 300 gives 150, one of 2000 gives 500.
        float radius = MathF.Min(cam.farClipPlane * 0.5f, 500f);
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_eye);
        Rlgl.DisableDepthMask();
        // The eye is inside the sphere, so culling is switched off rather than depending on which
        // way its triangles face.
        Rlgl.DisableBackfaceCulling();
        DrawLean(_skySphere, g, m, _white.Id);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Compared with DrawItem.Queue, which is on a scale of 1000 per render queue step. Keys from
    /// 499 below the Transparent value upward count as see-through, and a key 500 below it is still
    /// opaque.
    /// </summary>
    const int OpaqueQueueEnd = (int)RenderQueue.Transparent * 1000 - 499;

    /// <summary>
    /// What a postponed outline needs, copied by value, since its item is no longer at hand when
    /// DrawHulls runs.
    /// </summary>
    struct Hull
    {
        public RMesh Mesh;
        public Matrix4x4 Model;
        public Vector4 Color;
        public float Width;
    }

    readonly List<Hull> _hulls = new();
    Matrix4x4 _view, _viewProj;
    uint _boundProgram, _boundTexture;

    void DrawItem(in DrawItem it)
    {
        var shader = it.Material.shader;
        var first = GpuOf(shader);
        if (first is null || first.IsScreenPass) return;
        var gm = GpuMesh(it.Mesh);
        // There is no copy for an empty mesh, and a material slot may lie beyond the mesh's parts.
        // The vertex count of 0 tested below marks a part that Upload refused.
        if (gm is null || it.SubMesh >= gm.Subs.Length) return;
        var rm = gm.Subs[it.SubMesh];
        if (rm.VertexCount == 0) return;
        // The texture is looked up through the family's first program, because the variant cannot
        // be chosen before it is known whether there is a texture.
        var tex = MainTexture(first, shader, it.Material, it.Renderer, it.SubMesh, out bool textured);
        var g = Variant(first.Family, _fogMode, textured);
        UseProgram(g);
        SetGlobals(g);
        ApplyProperties(g, shader, it.Material, it.Renderer, it.SubMesh);
        // See-through surfaces test depth but do not write it, so they do not hide what is drawn
        // after them. Both states are put back right after the draw, since the next item assumes
        // the defaults.
        if (g.Transparent) Rlgl.DisableDepthMask();
        if (g.NoCull) Rlgl.DisableBackfaceCulling();
        DrawLean(rm, g, it.LocalToWorld, tex.Id);
        if (g.NoCull) Rlgl.EnableBackfaceCulling();
        if (g.Transparent) Rlgl.EnableDepthMask();

        if (_outline is not null && shader.name == BuiltinShaders.ToonOutline)
        {
            var oc = it.Renderer?.GetEffectiveValue(it.SubMesh, OutlineColorId) ?? it.Material.GetVector(OutlineColorId);
            float ow = (it.Renderer?.GetEffectiveValue(it.SubMesh, OutlineId) ?? it.Material.GetVector(OutlineId)).X;
            // An outline that is practically invisible or has no width costs no draw.
            if (oc.W <= 0.002f || ow <= 0f) return;
            var hull = new Hull { Mesh = rm, Model = it.LocalToWorld, Color = oc, Width = ow };
            // A see-through hull blends with what is behind it, so it keeps its place in the order.
            if (oc.W >= 1f && it.Queue < OpaqueQueueEnd) _hulls.Add(hull);
            else DrawHull(in hull);
        }
    }

    void DrawHulls()
    {
        for (int i = 0; i < _hulls.Count; i++) DrawHull(_hulls[i]);
        _hulls.Clear();
    }

    /// <summary>The outline: the mesh pushed out along its smoothed normals, showing only its far side.</summary>
    void DrawHull(in Hull h)
    {
        var o = Variant(_outline!, _fogMode, false);
        UseProgram(o);
        SetGlobals(o);
        // Sent for each hull without going through Last. The two slots follow the order of the
        // names given to NewFamily in Initialize.
        RL.SetShaderValue(o.Program, o.PropLocs[0], h.Color, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(o.Program, o.PropLocs[1], h.Width, ShaderUniformDataType.Float);
        // The opposite of the scene's setting: faces towards the eye are culled and the far side
        // of the swollen mesh remains, seen as a rim around the original. The scene's setting must
        // return afterwards.
        Rlgl.SetCullFace(1);
        DrawLean(h.Mesh, o, h.Model, _white.Id);
        Rlgl.SetCullFace(0);
    }

    void UseProgram(ShaderGpu g)
    {
        // Holds as long as programs are bound through here during the item loop; a bind elsewhere
        // would leave _boundProgram out of date.
        if (_boundProgram == g.Program.Id) return;
        Rlgl.EnableShader(g.Program.Id);
        _boundProgram = g.Program.Id;
    }

    /// <summary>
    /// What DrawMesh does, without unbinding the program, texture and vertex array after every mesh: on a
    /// software device each rebind costs a state check per draw.
    /// </summary>
    void DrawLean(RMesh rm, ShaderGpu g, in Matrix4x4 model, uint texture)
    {
        int* locs = g.Program.Locs;
        int lModel = locs[(int)ShaderLocationIndex.MatrixModel], lNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (lModel >= 0) Rlgl.SetUniformMatrix(lModel, Matrix4x4.Transpose(model));
        if (lNormal >= 0)
        {
            // A model scaled to zero on an axis has no inverse; identity keeps invalid numbers out
            // of the shader. For a scale of (2, 1, 1) the normals are scaled by (0.5, 1, 1), which
            // keeps them at right angles to the surface.
            if (!Matrix4x4.Invert(model, out var inv)) inv = Matrix4x4.Identity;
            // transpose(inverse(model)) in the column-vector convention is inverse(model) in this one.
            Rlgl.SetUniformMatrix(lNormal, inv);
        }
        // In row-vector order: model, then view, then the mirrored projection. The transpose turns
        // the product into the form the shader uses.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * _viewProj));
        // Bound every time: uploads made while the list draws rebind the unit behind our back.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        _boundTexture = texture;
        int lTex = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (lTex >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(lTex, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(rm.VaoId);
        // The count is in indices, so 12 triangles are 36; null means starting at the beginning of
        // the bound index buffer.
        Rlgl.DrawVertexArrayElements(0, rm.TriangleCount * 3, null);
    }

    void EndLean()
    {
        // Both are 0 when nothing was drawn, so there is nothing to unbind. Otherwise the bindings
        // are cleared before raylib's own batches continue.
        if (_boundProgram == 0 && _boundTexture == 0) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundProgram = 0;
        _boundTexture = 0;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        // Fetched before the destination is bound, because creating a render target on first use
        // would unbind the current one.
        RTexture src = GpuTexture(source);
        if (destination is not null) RL.BeginTextureMode(GpuTarget(destination));
        int w = destination?.width ?? ScreenWidth, h = destination?.height ?? ScreenHeight;
        // Without a material, or with one whose shader did not compile, the picture is copied with
        // raylib's default program.
        var g = material is null ? null : GpuOf(material.shader);
        if (g is not null)
        {
            ApplyProperties(g, material!.shader, material, null, 0);
            RL.BeginShaderMode(g.Program);
        }
        Rlgl.DisableDepthTest();
        RL.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        // EndShaderMode draws the pending quad itself. The plain path has to flush by hand, or the
        // quad would be drawn after the depth test is back on.
        if (g is not null) RL.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        if (destination is not null) RL.EndTextureMode();
    }

    public void ClearScreen(Color color) => RL.ClearBackground(ToRl(color));

    // 2D

    public I2DDrawer? Begin2D()
    {
        // In 2D the order of the calls decides what is on top. The depth test stays off until
        // End2D, so the two must be paired.
        Rlgl.DisableDepthTest();
        return this;
    }

    public void End2D()
    {
        // Flushed first, so that queued shapes are still drawn without the depth test and under
        // the last clip.
        Rlgl.DrawRenderBatchActive();
        RL.EndScissorMode();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Engine rectangles start at the bottom edge and count up, raylib's start at the top edge and
    /// count down. On a 960 high screen, y 100 with height 50 becomes 960 - 100 - 50 = 810.
    /// </summary>
    float FlipY(float y, float h) => ScreenHeight - y - h;

    public void FillRect(Rect r, Color c) =>
        RL.DrawRectangleRec(new Rectangle(r.x, FlipY(r.y, r.height), r.width, r.height), ToRl(c));

    public void DrawTexture(Texture texture, Rect r, Rect uv, Color tint)
    {
        var t = GpuTexture(texture);
        // uv fractions become texels, and the negative height turns the bottom-up picture upright.
        // A full uv on a 64 x 64 texture gives y 0 and height -64.
        var src = new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -uv.height * t.Height);
        RL.DrawTexturePro(t, src, new Rectangle(r.x, FlipY(r.y, r.height), r.width, r.height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawRadial(Texture texture, Rect r, Rect uv, Color tint, float amount, int origin, bool clockwise)
    {
        var t = GpuTexture(texture);
        // The start direction in the picture (y up): bottom, right, top, left.
        float angle = origin switch { 0 => -MathF.PI / 2, 1 => 0f, 3 => MathF.PI, _ => MathF.PI / 2 };
        RL.BeginShaderMode(_radial);
        RL.SetShaderValue(_radial, _radUv, new Vector4(uv.x, uv.y, uv.width, uv.height), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_radial, _radFill, amount, ShaderUniformDataType.Float);
        RL.SetShaderValue(_radial, _radOrigin, angle, ShaderUniformDataType.Float);
        RL.SetShaderValue(_radial, _radClockwise, clockwise ? 1f : 0f, ShaderUniformDataType.Float);
        var src = new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -uv.height * t.Height);
        RL.DrawTexturePro(t, src, new Rectangle(r.x, FlipY(r.y, r.height), r.width, r.height), Vector2.Zero, 0f, ToRl(tint));
        // Ending the shader mode per picture draws the quad while its own uniforms are set;
        // batching several would give them all the last fill amount.
        RL.EndShaderMode();
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 bottomLeft, float size, Color color, float spacing)
    {
        var f = FontAt(font, size);
        int n = text.Length;
        int* cps = stackalloc int[Math.Min(n, 1024)];
        // At most 1024 characters are drawn, which bounds the stack buffer above.
        n = Math.Min(n, 1024);
        // Control characters, line breaks included, become spaces, and anything above 255 becomes
        // '?', since the atlases hold Latin-1 only. It works per char, so a surrogate pair gives
        // two question marks.
        for (int i = 0; i < n; i++) { int c = text[i]; cps[i] = c < 32 ? 32 : c > 255 ? '?' : c; }
        // Whole pixels keep the glyphs on the pixel grid. With a screen height of 960, a bottom at
        // 100 and size 20, the text starts at y 840.
        float px = MathF.Round(bottomLeft.X), py = MathF.Round(FlipY(bottomLeft.Y, size));
        RL.DrawTextCodepoints(f, cps, n, new Vector2(px, py), size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing)
    {
        var f = FontAt(font, size);
        float scale = size / f.BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            // The same replacements as in DrawText; they must change together, or measured and
            // drawn widths would differ.
            int gi = RL.GetGlyphIndex(f, c < 32 ? 32 : c > 255 ? '?' : c);
            float adv = f.Glyphs[gi].AdvanceX;
            // A glyph without an advance counts with its picture's width. Three glyphs of advance
            // 10 from an atlas of base size 20, drawn at 40 with spacing 1, measure 3 * 20 + 2 =
            // 62, since spacing goes between glyphs only.
            w += (adv != 0 ? adv : f.Recs[gi].Width) * scale;
            if (i < text.Length - 1) w += spacing;
        }
        return new Vector2(w, size);
    }

    public void SetClip(Rect? clip)
    {
        // Shapes queued so far belong to the old clip and have to be drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } c) { RL.EndScissorMode(); return; }
        // The corner rounds down and the size up, so x 10.6 with width 20.2 becomes 10 and 21. A
        // negative size becomes 0.
        int x = (int)MathF.Floor(c.x), y = (int)MathF.Floor(FlipY(c.y, c.height));
        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.width)), Math.Max(0, (int)MathF.Ceiling(c.height)));
    }

    /// <summary>The atlas to draw text of this size from; a font's first use builds all of its atlases at once.</summary>
    RFont FontAt(Font font, float size)
    {
        var g = font.GpuHandle as FontGpu ?? LoadAtlases(font);
        return g.BySize.TryGetValue(Font.AtlasSizeFor(size), out var f) ? f : RL.GetFontDefault();
    }

    FontGpu LoadAtlases(Font font)
    {
        var g = new FontGpu();
        // Stored before the sizes are loaded. A size that fails gets the default font, so a bad
        // file is tried once per size and not on each text draw.
        font.GpuHandle = g;
        _liveFonts.Add(font);
        foreach (int px in Font.AtlasSizes)
        {
            RFont f;
            if (font.path is null) f = RL.GetFontDefault();
            else
            {
                f = RL.LoadFontEx(font.path, px, Latin1, Latin1.Length);
                // Counts each attempt to load from a file, including one that fails.
                FontAtlasesBuilt++;
                if (f.GlyphCount == 0 || f.Texture.Id == 0)
                {
                    Debug.LogWarning($"Font {font.path} could not be loaded; the built-in font is used");
                    f = RL.GetFontDefault();
                }
                else RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            }
            g.BySize[px] = f;
        }
        return g;
    }

    /// <summary>Builds the atlases of a font now (at start-up rather than on its first frame of text).</summary>
    public void Preload(Font font)
    {
        if (font.GpuHandle is not FontGpu) LoadAtlases(font);
    }

    // A picture's upload with its mip levels takes a millisecond or two on a software rasteriser; they are sent
    // only while this much of the frame is left, a few a frame.
    const double UploadSlackMs = 6.0;
    const int UploadsPerFrame = 4;

    /// <summary>Sends waiting pictures that were never sent to the GPU while <paramref name="slackMs"/> says the frame has time left; how many were sent.</summary>
    internal int UploadWaiting(Func<double> slackMs)
    {
        int sent = 0;
        // The slack is asked for again before each upload: with 10 ms left and 2 ms per picture,
        // two are sent, and the loop stops at 6. TryTake stands last because it removes a picture
        // from the queue, which must not happen once time or count has run out.
        while (sent < UploadsPerFrame && slackMs() > UploadSlackMs && TextureUploads.TryTake(out var t))
        {
            // Only a first upload: a picture changed again after it is sent on its next draw, as it must be anyway.
            if (t.GpuHandle is not null) continue;
            // Called for its upload only; the returned texture is not needed here.
            GpuTexture(t);
            sent++;
        }
        return sent;
    }

    void FreeFont(Font font)
    {
        if (_disposed || font.GpuHandle is not FontGpu g) return;
        var def = RL.GetFontDefault();
        // The default font belongs to raylib and may stand in for several sizes, so it is
        // recognised by its texture id and not unloaded.
        foreach (var f in g.BySize.Values) if (f.Texture.Id != def.Texture.Id) RL.UnloadFont(f);
        g.BySize.Clear();
        _liveFonts.Remove(font);
    }

    // Resources

    RenderTexture2D GpuTarget(RenderTexture rt)
    {
        // Created on first use, then reused until the render texture is released.
        if (rt.GpuHandle is TargetGpu t) return t.Rt;
        var n = new TargetGpu { Rt = RL.LoadRenderTexture(rt.width, rt.height) };
        RL.SetTextureFilter(n.Rt.Texture, TextureFilter.Bilinear);
        rt.GpuHandle = n;
        _liveTextures.Add(rt);
        return n.Rt;
    }

    RTexture GpuTexture(Texture t)
    {
        if (t is RenderTexture rt) return GpuTarget(rt).Texture;
        if (t is not Texture2D t2) return _white;
        var g = t2.GpuHandle as TextureGpu;
        if (g is not null && g.Version == t2.Version) return g.Tex;
        // The pixels are pinned only while raylib copies them to the GPU.
        fixed (byte* p = t2.RawPixels)
        {
            // The same size is overwritten in place and keeps its texture id; another size needs a
            // new texture. Only the first upload adds to _liveTextures, so a texture is listed
            // once.
            if (g is not null && g.Tex.Width == t2.width && g.Tex.Height == t2.height) RL.UpdateTexture(g.Tex, p);
            else
            {
                if (g is not null) RL.UnloadTexture(g.Tex);
                else { g = new TextureGpu(); t2.GpuHandle = g; _liveTextures.Add(t2); }
                // Data points into the engine's own pixel array, so this image must not be given
                // to UnloadImage, which would try to free it.
                var img = new Image { Data = p, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Tex = RL.LoadTextureFromImage(img);
            }
        }
        // Trilinear textures get mip levels, so a picture drawn well below its size stays smooth.
        if (t2.filterMode == FilterMode.Trilinear && (t2.width > 1 || t2.height > 1)) RL.GenTextureMipmaps(ref g.Tex);
        RL.SetTextureFilter(g.Tex, t2.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when g.Tex.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(g.Tex, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Version = t2.Version;
        return g.Tex;
    }

    void FreeTexture(Texture t)
    {
        if (_disposed) return;
        if (t.GpuHandle is TextureGpu g) RL.UnloadTexture(g.Tex);
        else if (t.GpuHandle is TargetGpu r) RL.UnloadRenderTexture(r.Rt);
        t.GpuHandle = null;
        // Changes the list, which is why Dispose walks over a copy of it.
        _liveTextures.Remove(t);
    }

    MeshGpu? GpuMesh(Mesh m)
    {
        var g = m.GpuHandle as MeshGpu;
        if (g is not null && g.Version == m.Version) return g;
        if (m.vertexCount == 0) return null;
        // The cheap path for animated meshes: same topology, buffers rewritten. If any condition
        // fails, or UpdateDynamic returns false, the old copy is freed and the mesh is uploaded
        // anew.
        if (g is not null && m.IsDynamic && SameTopology(m, g) && UpdateDynamic(m, g, m.AttributeVersion != g.AttributeVersion))
        {
            g.Version = m.Version;
            g.AttributeVersion = m.AttributeVersion;
            return g;
        }
        if (g is not null) FreeMesh(g);
        else { g = new MeshGpu(); m.GpuHandle = g; _liveMeshes.Add(m); }
        g.Subs = new RMesh[m.subMeshCount];
        g.Maps = new int[m.subMeshCount][];
        g.Tris = new int[m.subMeshCount][];
        g.SourceVertices = m.vertexCount;
        for (int s = 0; s < m.subMeshCount; s++)
        {
            g.Subs[s] = Upload(m, s, out g.Maps[s], m.IsDynamic);
            // The array itself is kept, since SameTopology compares references.
            g.Tris[s] = m.GetTriangles(s);
        }
        g.Version = m.Version;
        g.AttributeVersion = m.AttributeVersion;
        return g;
    }

    static bool SameTopology(Mesh m, MeshGpu g)
    {
        if (g.Subs.Length != m.subMeshCount || g.SourceVertices != m.vertexCount) return false;
        // Compares references, not contents, so the check costs one step per sub-mesh. Changed
        // triangles must therefore come as a new array.
        for (int s = 0; s < g.Tris.Length; s++) if (!ReferenceEquals(g.Tris[s], m.GetTriangles(s))) return false;
        return true;
    }

    /// <summary>Rewrites positions and normals of an uploaded dynamic mesh in place, and uvs and colours when they changed too.</summary>
    bool UpdateDynamic(Mesh m, MeshGpu g, bool attributes)
    {
        var v = m.vertices; var n = m.normals; var uv = m.uv; var col = m.colors;
        for (int s = 0; s < g.Subs.Length; s++)
        {
            var map = g.Maps[s];
            // Map and buffer must agree, or the writes below would not match the buffer's size;
            // false makes GpuMesh rebuild everything.
            if (g.Subs[s].VertexCount != map.Length) return false;
            if (map.Length == 0) continue;
            if (_scratch.Length < map.Length * 3) _scratch = new float[map.Length * 3];
            for (int i = 0; i < map.Length; i++) { var p = v[map[i]]; _scratch[i * 3] = p.X; _scratch[i * 3 + 1] = p.Y; _scratch[i * 3 + 2] = p.Z; }
            // Buffers go by raylib's numbers: 0 positions, 1 uvs, 2 normals, 3 colours. Sizes are
            // in bytes, so three floats per vertex are 12, two are 8 and an RGBA colour is 4.
            fixed (float* f = _scratch) RL.UpdateMeshBuffer(g.Subs[s], 0, f, map.Length * 12, 0);
            if (n.Length == v.Length)
            {
                for (int i = 0; i < map.Length; i++) { var p = n[map[i]]; _scratch[i * 3] = p.X; _scratch[i * 3 + 1] = p.Y; _scratch[i * 3 + 2] = p.Z; }
                fixed (float* f = _scratch) RL.UpdateMeshBuffer(g.Subs[s], 2, f, map.Length * 12, 0);
            }
            if (attributes && uv.Length == v.Length)
            {
                for (int i = 0; i < map.Length; i++) { var p = uv[map[i]]; _scratch[i * 2] = p.X; _scratch[i * 2 + 1] = p.Y; }
                fixed (float* f = _scratch) RL.UpdateMeshBuffer(g.Subs[s], 1, f, map.Length * 8, 0);
            }
            // A colour buffer exists only if the mesh had colours when it was uploaded, so there
            // must be one to write to.
            if (attributes && col.Length == v.Length && g.Subs[s].Colors != null)
            {
                if (_colorScratch.Length < map.Length) _colorScratch = new RColor[map.Length];
                for (int i = 0; i < map.Length; i++) _colorScratch[i] = ToRl(col[map[i]]);
                fixed (RColor* c = _colorScratch) RL.UpdateMeshBuffer(g.Subs[s], 3, c, map.Length * 4, 0);
            }
        }
        return true;
    }

    /// <summary>Uploads one sub-mesh with only the vertices it uses (16-bit indices).</summary>
    internal static RMesh Upload(Mesh m, int sub, out int[] map, bool dynamic = false)
    {
        var tris = m.GetIndices(sub);
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var idx = new ushort[tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            int src = tris[i];
            // The unsigned comparison catches negative indices as well. A bad index points to
            // local vertex 0 rather than reading outside the arrays.
            if ((uint)src >= (uint)m.vertexCount) { idx[i] = 0; continue; }
            // Vertices are numbered in order of first use: source indices 10, 12, 11, 12 become 0,
            // 1, 2, 1, and map becomes 10, 12, 11.
            if (!remap.TryGetValue(src, out int local)) { local = order.Count; remap[src] = local; order.Add(src); }
            idx[i] = (ushort)local;
        }
        map = order.ToArray();
        // Beyond 65535 vertices the 16-bit indices above may have wrapped, so the part is dropped.
        // The default mesh, with vertex count 0, is the mark DrawItem and FreeMesh test for.
        if (map.Length == 0 || map.Length > 65535)
        {
            if (map.Length > 65535) Debug.LogWarning($"Mesh '{m.name}' has more than 65535 vertices in one part; it is not drawn");
            map = Array.Empty<int>();
            return default;
        }
        var rm = new RMesh(map.Length, tris.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices(); rm.AllocTangents();
        var v = m.vertices; var n = m.normals; var uv = m.uv; var col = m.colors;
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>();
        for (int i = 0; i < map.Length; i++)
        {
            int s = map[i];
            pv[i] = v[s];
            // An array whose length differs from the vertex count counts as missing: normals then
            // point up and uvs are zero.
            pn[i] = n.Length == v.Length ? n[s] : Vector3.UnitY;
            pt[i] = uv.Length == v.Length ? uv[s] : Vector2.Zero;
        }
        // Smoothed normals (averaged over vertices at the same place) for the outline hull.
        var smooth = new Dictionary<Vector3, Vector3>();
        // A cube corner is three vertices with normals along x, y and z; their sum normalises to
        // about (0.577, 0.577, 0.577) for all three. Pushed along it they stay together, so the
        // hull does not split at hard edges.
        for (int i = 0; i < map.Length; i++) { var p = pv[i]; smooth[p] = (smooth.TryGetValue(p, out var a) ? a : Vector3.Zero) + pn[i]; }
        var ptan = rm.TangentsAs<Vector4>();
        // Carried in the tangent slot, beside the true normals that remain in their own buffer.
        for (int i = 0; i < map.Length; i++) ptan[i] = new Vector4(Mathx.Normalize(smooth[pv[i]]), 0f);
        if (col.Length == v.Length)
        {
            rm.AllocColors();
            var pc = rm.ColorsAs<RColor>();
            for (int i = 0; i < map.Length; i++) pc[i] = ToRl(col[map[i]]);
        }
        idx.CopyTo(rm.IndicesAs<ushort>());
        RL.UploadMesh(ref rm, dynamic);
        return rm;
    }

    void OnMeshReleased(Mesh m)
    {
        if (_disposed || m.GpuHandle is not MeshGpu g) return;
        FreeMesh(g);
        m.GpuHandle = null;
        _liveMeshes.Remove(m);
    }

    void FreeMesh(MeshGpu g)
    {
        if (_disposed) return;
        // Parts that Upload refused have no GPU buffers and are skipped.
        foreach (var s in g.Subs) if (s.VertexCount > 0) RL.UnloadMesh(s);
        g.Subs = Array.Empty<RMesh>();
        // Keeps GpuMesh from taking the emptied entry for a current one.
        g.Version = -1;
    }

    static void Unload(ShaderFamily f)
    {
        foreach (var v in f.Variants) if (v is not null) RL.UnloadShader(v.Program);
        Array.Clear(f.Variants);
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        // FreeMesh leaves _liveMeshes alone, so it can be walked directly. The two loops below
        // need copies, as their methods remove entries.
        foreach (var m in _liveMeshes) if (m.GpuHandle is MeshGpu g) { FreeMesh(g); m.GpuHandle = null; }
        foreach (var t in _liveTextures.ToArray()) FreeTexture(t);
        foreach (var f in _liveFonts.ToArray()) FreeFont(f);
        foreach (var (s, g) in _shaders) { Unload(g.Family); s.GpuHandle = null; }
        if (_outline is not null) Unload(_outline);
        RL.UnloadShader(_radial);
        RL.UnloadMesh(_skySphere);
        RL.UnloadTexture(_white);
        Mesh.Released -= OnMeshReleased;
        Texture.Released -= FreeTexture;
        Font.Released -= FreeFont;
        // Set last on purpose: FreeMesh, FreeTexture and FreeFont return at once when it is true,
        // and the loops above would free nothing.
        _disposed = true;
    }
}
