/*
 * Records one frame of the engine's drawing and replays it in a plain raylib loop that is timed.
 * SnapshotRecorder wraps the real device: once armed, DrawScene starts a SceneSnapshot with the
 * camera, lights and items, the 2D calls append to it, and End2D disarms the recorder.
 * RawRenderLoop.Run then takes that snapshot, opens its own window, uploads everything the frame
 * needs, and draws it for the warm-up and the measured frames. Items and calls are replayed in
 * recorded order, which both blending and clipping depend on.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;
using Color = Engine.Maths.Color;
using Mesh = Engine.Rendering.Mesh;
using Texture = Engine.Rendering.Texture;
using Texture2D = Engine.Rendering.Texture2D;
using Font = Engine.Rendering.Font;
using Camera = Engine.Rendering.Camera;
using Material = Engine.Rendering.Material;
using RenderTexture = Engine.Rendering.RenderTexture;
using Rect = Engine.Maths.Rect;

namespace Engine.RaylibBackend;

/// <summary>One frame of a real scene as drawn: camera, lights, sky, every draw item with its uniforms, every 2D call.</summary>
internal sealed class SceneSnapshot
{
    /// <summary>
    /// Items drawn from the same engine mesh share one instance, and the replay uses that instance
    /// with the submesh as its key for uploaded buffers.
    /// </summary>
    public sealed class MeshCopy
    {
        public required Mesh Data;
        /// <summary>Rewritten every frame in the engine (skinned, particles, trails): the replay sends it every frame too.</summary>
        public bool Dynamic;
    }

    /// <summary>
    /// One submesh draw with its values already resolved, so the replay needs neither the renderer
    /// nor the material.
    /// </summary>
    public sealed class Item
    {
        public required MeshCopy Mesh;
        public int Sub;
        public Matrix4x4 Model;
        public required string Shader;
        /// <summary>
        /// IsFloat tells the replay to send only the X component; the others go out as
        /// four-component vectors.
        /// </summary>
        public required (string Name, Vector4 Value, bool IsFloat)[] Uniforms;
        public Texture2D? MainTexture;
        public Vector4 OutlineColor;
        public float OutlineWidth;
        /// <summary>
        /// Transparent turns off depth writes during the item's draw, and NoCull turns off face
        /// culling.
        /// </summary>
        public bool Transparent, NoCull;
    }

    /// <summary>
    /// Clip changes are kept in the same list as the draws, because each applies to the calls that
    /// follow it.
    /// </summary>
    public enum CallKind { Rect, Texture, Radial, Text, Clip, NoClip }

    /// <summary>
    /// Kind decides which fields count. Text keeps its bottom-left corner in Rect with zero width
    /// and height, and the other kinds carry an empty Codepoints array.
    /// </summary>
    public struct Call
    {
        public CallKind Kind;
        public Rect Rect, Uv;
        public Color Color;
        public Texture2D? Texture;
        public float Amount, Size, Spacing;
        public int Origin;
        public bool Clockwise;
        public int[] Codepoints;
    }

    public Vector3 Eye, Forward, Up;
    public float Fov, Near, Far;
    public Color Background;
    public bool Sky;
    public (string Name, Vector4 Value, bool IsFloat)[] SkyUniforms = Array.Empty<(string, Vector4, bool)>();
    public Vector3 LightDir;
    public Vector4 LightColor, Ambient, FogColor;
    /// <summary>
    /// Zero means no fog; otherwise it is the engine's fog mode as a number. It picks the shader
    /// variant and is also sent as a uniform.
    /// </summary>
    public int FogMode;
    public float FogDensity, FogStart, FogEnd;
    /// <summary>
    /// Null makes the replay fall back on raylib's built-in font.
    /// </summary>
    public string? FontPath;
    public readonly List<Item> Items = new();
    public readonly List<Call> Calls = new();
    public int Blits;
}

/// <summary>
/// Sits between the render system and the real device; when armed it copies one frame into a
/// <see cref="SceneSnapshot"/> while passing every call on.
/// </summary>
internal sealed class SnapshotRecorder : IRenderDevice, I2DDrawer
{
    static readonly int OutlineColorId = Rendering.Shader.PropertyToID("_OutlineColor");
    static readonly int OutlineId = Rendering.Shader.PropertyToID("_Outline");

    readonly IRenderDevice _device;
    /// <summary>
    /// The wrapped device's drawer, held from Begin2D to End2D. It may be null when the device
    /// offers none, so every forwarded 2D call is conditional.
    /// </summary>
    I2DDrawer? _2d;
    readonly Dictionary<Mesh, SceneSnapshot.MeshCopy> _meshes = new();
    /// <summary>
    /// Each texture is entered as its own value: the snapshot refers to the engine's texture
    /// object, and its pixels are read only when the replay uploads them.
    /// </summary>
    readonly Dictionary<Texture, Texture2D> _textures = new();

    public SnapshotRecorder(IRenderDevice device) => _device = device;

    /// <summary>Set to record the next frame; cleared when it is recorded.</summary>
    public bool Armed { get; set; }
    /// <summary>
    /// Null until the first armed DrawScene. It is complete once End2D has cleared Armed.
    /// </summary>
    public SceneSnapshot? Snapshot { get; private set; }

    /// <summary>
    /// Armed stays set until End2D, so when several cameras draw in one frame each starts a new
    /// snapshot and the last one is kept.
    /// </summary>
    public void DrawScene(Camera camera, RenderTexture? target, ReadOnlySpan<DrawItem> items)
    {
        if (Armed) Record(camera, items);
        _device.DrawScene(camera, target, items);
    }

    void Record(Camera cam, ReadOnlySpan<DrawItem> items)
    {
        var s = Snapshot = new SceneSnapshot();
        cam.GetViewBasis(out s.Eye, out _, out s.Up, out s.Forward);
        s.Fov = cam.fieldOfView; s.Near = cam.nearClipPlane; s.Far = cam.farClipPlane;
        var sky = RenderSettings.skybox;
        // A skybox counts only if the camera clears to it and its material is still alive;
        // otherwise the background colour alone fills the frame.
        s.Sky = cam.clearFlags == CameraClearFlags.Skybox && sky is not null && !sky.IsDestroyed;
        // A camera that asks for a skybox when there is none clears to the fog colour if fog is
        // on, and to its own background colour in the remaining cases.
        s.Background = cam.clearFlags == CameraClearFlags.Skybox && !s.Sky && RenderSettings.fog ? RenderSettings.fogColor : cam.backgroundColor;
        if (s.Sky) s.SkyUniforms = Uniforms(sky!, null, 0);
        var sun = RenderSystem.Existing?.Sun;
        // Without a sun the scene is lit by white light from a fixed slanting direction,
        // normalised here.
        s.LightDir = sun is not null ? sun.direction : Mathx.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var lc = sun is not null ? sun.color * sun.intensity : Color.white;
        s.LightColor = new Vector4(lc.r, lc.g, lc.b, 1f);
        s.Ambient = RenderSettings.ambientLight;
        s.FogMode = RenderSettings.fog ? (int)RenderSettings.fogMode : 0;
        s.FogColor = RenderSettings.fogColor;
        s.FogDensity = RenderSettings.fogDensity;
        s.FogStart = RenderSettings.fogStartDistance;
        s.FogEnd = RenderSettings.fogEndDistance;
        s.FontPath = Font.Default.path;
        foreach (ref readonly var it in items)
        {
            // The mesh is copied the first time it is met, so later changes to the engine's mesh
            // do not reach the recorded frame.
            if (!_meshes.TryGetValue(it.Mesh, out var copy))
                _meshes[it.Mesh] = copy = new SceneSnapshot.MeshCopy { Data = it.Mesh.Copy(), Dynamic = it.Mesh.IsDynamic };
            // A renderer can answer with its own value for this submesh, so it is asked first;
            // items without one read the material directly.
            var tex = it.Renderer is null ? it.Material.GetTexture("_MainTex") : it.Renderer.GetEffectiveTexture(it.SubMesh, Rendering.Shader.PropertyToID("_MainTex"));
            // Outline values come from the renderer, or from the material if there is no renderer
            // or it has no value. The item counts as transparent from the Transparent render queue
            // upwards, while culling is decided by the shader's name.
            s.Items.Add(new SceneSnapshot.Item
            {
                Mesh = copy, Sub = it.SubMesh, Model = it.LocalToWorld, Shader = it.Material.shader.name,
                Uniforms = Uniforms(it.Material, it.Renderer, it.SubMesh), MainTexture = CopyOf(tex),
                OutlineColor = it.Renderer?.GetEffectiveValue(it.SubMesh, OutlineColorId) ?? it.Material.GetVector(OutlineColorId),
                OutlineWidth = (it.Renderer?.GetEffectiveValue(it.SubMesh, OutlineId) ?? it.Material.GetVector(OutlineId)).X,
                Transparent = it.Material.shader.renderQueue >= (int)RenderQueue.Transparent,
                NoCull = it.Material.shader.name is BuiltinShaders.Sprite or BuiltinShaders.Particle or BuiltinShaders.SkyGradient,
            });
        }
    }

    /// <summary>
    /// Lists the shader's declared properties with their current values. Textures are left out, as
    /// the main one is stored on the item. A null renderer, as for the sky, means that the
    /// material's values are taken.
    /// </summary>
    static (string, Vector4, bool)[] Uniforms(Material m, Renderer? r, int slot)
    {
        var list = new List<(string, Vector4, bool)>();
        foreach (ref readonly var p in m.shader.Properties)
        {
            if (p.Type == ShaderPropertyType.Texture) continue;
            var v = r is null ? m.GetVector(p.Id) : r.GetEffectiveValue(slot, p.Id);
            list.Add((p.Name, v, p.Type == ShaderPropertyType.Float));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Returns the same texture object, not a duplicate. Anything but a live Texture2D, a render
    /// texture for example, gives null, which the replay draws as white.
    /// </summary>
    Texture2D? CopyOf(Texture? t)
    {
        if (t is not Texture2D t2 || t2.IsDestroyed) return null;
        if (_textures.TryGetValue(t2, out var c)) return c;
        return _textures[t2] = t2;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        if (Armed && Snapshot is not null) Snapshot.Blits++;
        _device.Blit(source, destination, material);
    }

    public void ClearScreen(Color color) => _device.ClearScreen(color);

    /// <summary>
    /// The recorder hands out itself even if the device gives no drawer, so the 2D calls are still
    /// recorded and only their forwarding is dropped.
    /// </summary>
    public I2DDrawer? Begin2D()
    {
        _2d = _device.Begin2D();
        return this;
    }

    public void End2D()
    {
        _device.End2D();
        _2d = null;
        // The end of the 2D layer ends the recording. If no scene has been recorded yet, the
        // recorder stays armed for a later frame.
        if (Armed && Snapshot is not null) Armed = false;
    }

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing) => _device.MeasureText(font, text, size, spacing);

    void Add(SceneSnapshot.Call c) { if (Armed) Snapshot?.Calls.Add(c); }

    public void FillRect(Rect rect, Color color)
    {
        Add(new() { Kind = SceneSnapshot.CallKind.Rect, Rect = rect, Color = color, Codepoints = Array.Empty<int>() });
        _2d?.FillRect(rect, color);
    }

    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        Add(new() { Kind = SceneSnapshot.CallKind.Texture, Rect = rect, Uv = uv, Color = tint, Texture = CopyOf(texture), Codepoints = Array.Empty<int>() });
        _2d?.DrawTexture(texture, rect, uv, tint);
    }

    public void DrawRadial(Texture texture, Rect rect, Rect uv, Color tint, float amount, int origin, bool clockwise)
    {
        Add(new() { Kind = SceneSnapshot.CallKind.Radial, Rect = rect, Uv = uv, Color = tint, Texture = CopyOf(texture), Amount = amount, Origin = origin, Clockwise = clockwise, Codepoints = Array.Empty<int>() });
        _2d?.DrawRadial(texture, rect, uv, tint, amount, origin, clockwise);
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 bottomLeft, float size, Color color, float spacing)
    {
        // Tested here and not only in Add, so that unarmed frames do not allocate the codepoint
        // array.
        if (Armed)
        {
            var cps = new int[text.Length];
            // Every UTF-16 unit becomes one codepoint within 32 to 255: a tab (9) turns into a
            // space, é (233) stays, and the euro sign (8364) turns into a question mark.
            for (int i = 0; i < cps.Length; i++) { int c = text[i]; cps[i] = c < 32 ? 32 : c > 255 ? '?' : c; }
            Add(new() { Kind = SceneSnapshot.CallKind.Text, Rect = new Rect(bottomLeft.X, bottomLeft.Y, 0, 0), Size = size, Color = color, Spacing = spacing, Codepoints = cps });
        }
        _2d?.DrawText(font, text, bottomLeft, size, color, spacing);
    }

    public void SetClip(Rect? clip)
    {
        // A null clip is recorded as NoClip with an empty rectangle, which the replay does not use
        // for that kind.
        Add(new() { Kind = clip is null ? SceneSnapshot.CallKind.NoClip : SceneSnapshot.CallKind.Clip, Rect = clip ?? default, Codepoints = Array.Empty<int>() });
        _2d?.SetClip(clip);
    }
}

/// <summary>
/// The render benchmark's baseline: a bare raylib loop drawing a recorded frame of a real scene with the
/// game's own programs, the way a hand-written raylib game would: every mesh with DrawMesh and its uniforms,
/// each outline hull right after its mesh, the sky sphere first, rewritten meshes (skinned characters,
/// particles, trails) sent again every frame, and the 2D layer from fonts built at start.
/// </summary>
internal static unsafe class RawRenderLoop
{
    /// <summary>
    /// A class, so that the material stored in it can be given a new texture before each draw and
    /// the location table is shared by all users of the program.
    /// </summary>
    sealed class Prog
    {
        public RShader Shader;
        public Raylib_cs.Material Mat;
        public readonly Dictionary<string, int> Locs = new();
        public int Loc(string name)
        {
            // A missing uniform is remembered too, as -1, so each name is looked up in the driver
            // just once per program.
            if (!Locs.TryGetValue(name, out int l)) Locs[name] = l = RL.GetShaderLocation(Shader, name);
            return l;
        }
    }

    /// <summary>
    /// Milliseconds per frame for each of <paramref name="frames"/> frames after a warm-up, on the wall clock and on
    /// <paramref name="cpuClock"/> (the thread's CPU time in milliseconds).
    /// </summary>
    public static (double[] Wall, double[] Cpu) Run(SceneSnapshot snap, int frames, int warmup, int width, int height, Func<double> cpuClock)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a property of the window's context, so the flag has to be set before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        // Driver set up as the game's window is, so the two loops compare like for like.
        GlThread.Request();
        // Shaders, meshes, textures and fonts below need the GL context this creates.
        RL.InitWindow(width, height, "Kavari raw");
        // Zero removes raylib's frame cap; otherwise its waiting would be counted in the wall
        // times.
        RL.SetTargetFPS(0);
        var progs = new Dictionary<(string, bool), Prog>();
        // The programs a hand-written game would build for this scene: its fog mode, a texture sample only where one is bound.
        Prog ProgFor(string shader, bool textured = false)
        {
            if (progs.TryGetValue((shader, textured), out var p)) return p;
            // Both toon shaders share a fragment program, since the outline is a separate draw
            // with the "outline" program. A name not listed here is drawn as unlit.
            string fs = shader switch
            {
                BuiltinShaders.Toon or BuiltinShaders.ToonOutline => ShaderSources.ToonFragment,
                BuiltinShaders.Unlit => ShaderSources.UnlitFragment,
                BuiltinShaders.SkyGradient => ShaderSources.SkyFragment,
                BuiltinShaders.Sprite => ShaderSources.SpriteFragment,
                BuiltinShaders.Particle => ShaderSources.ParticleFragment,
                "outline" => ShaderSources.OutlineFragment,
                _ => ShaderSources.UnlitFragment,
            };
            string vs = shader == "outline" ? ShaderSources.OutlineVertex : ShaderSources.MeshVertex;
            p = new Prog { Shader = RL.LoadShaderFromMemory(vs, ShaderSources.Variant(fs, snap.FogMode, textured)) };
            // The default material supplies the allocated map array that the draw loop writes
            // textures into; only its shader is replaced.
            p.Mat = RL.LoadMaterialDefault();
            p.Mat.Shader = p.Shader;
            return progs[(shader, textured)] = p;
        }

        // Setup, not measured: meshes, textures, fonts.
        var gpu = new Dictionary<(SceneSnapshot.MeshCopy, int), (RMesh Mesh, int[] Map)>();
        foreach (var it in snap.Items)
            if (!gpu.ContainsKey((it.Mesh, it.Sub)))
            {
                // The map gives, for each uploaded vertex, the index of the mesh vertex it came
                // from. Send needs it to refill the buffers in the same order.
                var rm = RaylibRenderer.Upload(it.Mesh.Data, it.Sub, out var map, it.Mesh.Dynamic);
                gpu[(it.Mesh, it.Sub)] = (rm, map);
            }
        var textures = new Dictionary<Texture2D, RTexture>();
        RTexture TextureOf(Texture2D? t)
        {
            // Null stands for the white texture, so untextured items and calls can go through the
            // same path.
            if (t is null) t = Texture2D.whiteTexture;
            if (textures.TryGetValue(t, out var r)) return r;
            // The pixels stay pinned while raylib reads them through the raw pointer; the upload
            // is finished before the block ends.
            fixed (byte* p = t.RawPixels)
            {
                var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                r = RL.LoadTextureFromImage(img);
            }
            RL.SetTextureFilter(r, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            return textures[t] = r;
        }
        // Touching each texture here, the white one included, keeps uploads out of the timed
        // frames.
        foreach (var it in snap.Items) TextureOf(it.MainTexture);
        foreach (var c in snap.Calls) if (c.Texture is not null) TextureOf(c.Texture);
        TextureOf(null);
        var fonts = new Dictionary<int, RFont>();
        // Codes 32 to 126 and 160 to 255, which makes 95 + 96 = 191 glyphs.
        int[] latin1 = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        foreach (var c in snap.Calls)
        {
            if (c.Kind != SceneSnapshot.CallKind.Text) continue;
            // Font sizes are grouped by the engine's own atlas size, so calls that map to the same
            // pixel size share a font. The draw loop must use the same function to find it again.
            int px = Font.AtlasSizeFor(c.Size);
            if (fonts.ContainsKey(px)) continue;
            var f = snap.FontPath is null ? RL.GetFontDefault() : RL.LoadFontEx(snap.FontPath, px, latin1, latin1.Length);
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[px] = f;
        }
        var sky = RaylibRenderer.Upload(Primitives.Sphere(1f, 32, 16), 0, out _);
        var radial = RL.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.RadialFragment);
        var outline = ProgFor("outline");
        // All programs the frame needs are compiled before the loop, so that no shader is built
        // while the clock runs.
        foreach (var it in snap.Items) ProgFor(it.Shader, it.MainTexture is not null);
        if (snap.Sky) ProgFor(BuiltinShaders.SkyGradient);
        var scratch = new float[3 * 4096];

        // Sends the light, camera and fog values to one program. Uniforms belong to a program, so
        // each one needs them for itself.
        void Globals(Prog p)
        {
            RL.SetShaderValue(p.Shader, p.Loc("lightDir"), snap.LightDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(p.Shader, p.Loc("lightColor"), snap.LightColor, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(p.Shader, p.Loc("ambient"), snap.Ambient, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(p.Shader, p.Loc("viewPos"), snap.Eye, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(p.Shader, p.Loc("fogMode"), snap.FogMode, ShaderUniformDataType.Int);
            RL.SetShaderValue(p.Shader, p.Loc("fogColor"), snap.FogColor, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(p.Shader, p.Loc("fogDensity"), snap.FogDensity, ShaderUniformDataType.Float);
            RL.SetShaderValue(p.Shader, p.Loc("fogStart"), snap.FogStart, ShaderUniformDataType.Float);
            RL.SetShaderValue(p.Shader, p.Loc("fogEnd"), snap.FogEnd, ShaderUniformDataType.Float);
        }
        void Props(Prog p, (string Name, Vector4 Value, bool IsFloat)[] u)
        {
            foreach (var (name, v, isFloat) in u)
            {
                int l = p.Loc(name);
                // A property that the program does not use has no location and is skipped.
                if (l < 0) continue;
                if (isFloat) RL.SetShaderValue(p.Shader, l, v.X, ShaderUniformDataType.Float);
                else RL.SetShaderValue(p.Shader, l, v, ShaderUniformDataType.Vec4);
            }
        }
        // Refills the position and normal buffers of an uploaded mesh from its recorded data. With
        // a map of 0, 2, 2 the third mesh vertex is written twice, giving nine floats.
        void Send(RMesh rm, int[] map, Mesh m)
        {
            if (map.Length == 0) return;
            // The buffer starts with room for 4096 vertices and grows to the largest mesh met, so
            // later frames reuse it without allocating.
            if (scratch.Length < map.Length * 3) scratch = new float[map.Length * 3];
            var v = m.vertices; var n = m.normals;
            for (int i = 0; i < map.Length; i++) { var q = v[map[i]]; scratch[i * 3] = q.X; scratch[i * 3 + 1] = q.Y; scratch[i * 3 + 2] = q.Z; }
            // Buffer 0 holds positions at three floats, or 12 bytes, a vertex: 100 vertices make
            // 1200 bytes. Buffer 2, written below, holds the normals.
            fixed (float* f = scratch) RL.UpdateMeshBuffer(rm, 0, f, map.Length * 12, 0);
            // Normals that do not match the vertices one to one cannot be read through the map, so
            // the buffer keeps what it had.
            if (n.Length != v.Length) return;
            for (int i = 0; i < map.Length; i++) { var q = n[map[i]]; scratch[i * 3] = q.X; scratch[i * 3 + 1] = q.Y; scratch[i * 3 + 2] = q.Z; }
            fixed (float* f = scratch) RL.UpdateMeshBuffer(rm, 2, f, map.Length * 12, 0);
        }
        // Rounds each channel to the nearest byte and clamps it: 0.5 becomes 128, and a bright 1.7
        // becomes 255 instead of wrapping round.
        RColor Rl(Color c) => new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

        var cam = new Camera3D(snap.Eye, snap.Eye + snap.Forward, snap.Up, snap.Fov, CameraProjection.Perspective);
        var times = new double[frames];
        var cpu = new double[frames];
        // Warm-up frames do the same work but are not stored: with a warm-up of 60, frame 60 fills
        // entry 0.
        for (int f = 0; f < warmup + frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            double c0 = cpuClock();
            RL.BeginDrawing();
            RL.ClearBackground(Rl(snap.Background));
            // The recorded data is the same in each frame; it is sent again for the cost of the
            // upload.
            foreach (var ((mc, _), (rm, map)) in gpu) if (mc.Dynamic) Send(rm, map, mc.Data);
            // Set before BeginMode3D, which builds the projection from these planes.
            Rlgl.SetClipPlanes(snap.Near, snap.Far);
            RL.BeginMode3D(cam);
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Mirrors the picture from left to right, to match the engine's handedness. Mirroring
            // also reverses the winding of triangles, which is why the culled side is switched to
            // the front (0) below.
            Rlgl.Scalef(-1, 1, 1);
            // Back to the model-view matrix, so that later matrix calls leave the projection
            // alone.
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetCullFace(0);
            if (snap.Sky)
            {
                var sp = ProgFor(BuiltinShaders.SkyGradient);
                Globals(sp);
                Props(sp, snap.SkyUniforms);
                // Half the far distance keeps the sphere inside the far plane, with a ceiling of
                // 500: a far plane of 300 gives 150, one of 5000 gives 500.
                float radius = MathF.Min(snap.Far * 0.5f, 500f);
                // The sky leaves no depth, so everything drawn later covers it. Culling is off
                // because the camera sits inside the sphere.
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                // System.Numerics keeps the translation in the last row while raylib expects it in
                // the last column, hence the transpose. Scaling comes first, so the sphere stays
                // centred on the eye.
                RL.DrawMesh(sky, sp.Mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(snap.Eye)));
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
            foreach (var it in snap.Items)
            {
                var (rm, _) = gpu[(it.Mesh, it.Sub)];
                // An empty submesh has nothing to draw; the unloading at the end passes over it as
                // well.
                if (rm.VertexCount == 0) continue;
                var p = ProgFor(it.Shader, it.MainTexture is not null);
                Globals(p);
                Props(p, it.Uniforms);
                // Items with the same program share its material, so the texture is set again
                // before every draw.
                p.Mat.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(it.MainTexture);
                if (it.Transparent) Rlgl.DisableDepthMask();
                if (it.NoCull) Rlgl.DisableBackfaceCulling();
                var mt = Matrix4x4.Transpose(it.Model);
                RL.DrawMesh(rm, p.Mat, mt);
                // Culling and depth writes are put back after each item, or they would carry over
                // to the next one and to the hull.
                if (it.NoCull) Rlgl.EnableBackfaceCulling();
                if (it.Transparent) Rlgl.EnableDepthMask();
                // The hull is drawn only for the outline shader, and only if its colour is not
                // practically transparent and its width is above zero.
                if (it.Shader == BuiltinShaders.ToonOutline && it.OutlineColor.W > 0.002f && it.OutlineWidth > 0f)
                {
                    Globals(outline);
                    RL.SetShaderValue(outline.Shader, outline.Loc("_OutlineColor"), it.OutlineColor, ShaderUniformDataType.Vec4);
                    RL.SetShaderValue(outline.Shader, outline.Loc("outlineWidth"), it.OutlineWidth, ShaderUniformDataType.Float);
                    // Culls the opposite side from the mesh draw, so only the far side of the
                    // widened hull remains and shows as a rim around the mesh.
                    Rlgl.SetCullFace(1);
                    RL.DrawMesh(rm, outline.Mat, mt);
                    Rlgl.SetCullFace(0);
                }
            }
            RL.EndMode3D();
            // Restores back-face culling, since the 2D quads are drawn without the mirrored
            // projection.
            Rlgl.SetCullFace(1);

            // Without the depth test the 2D calls cover one another in recorded order, whatever
            // depth the scene left.
            Rlgl.DisableDepthTest();
            foreach (var c in snap.Calls)
            {
                var r = c.Rect;
                // Recorded rectangles count y upwards from the bottom, raylib counts downwards
                // from the top: at height 960, y 100 with height 50 becomes 810.
                float y = height - r.y - r.height;
                switch (c.Kind)
                {
                    case SceneSnapshot.CallKind.Rect:
                        RL.DrawRectangleRec(new Rectangle(r.x, y, r.width, r.height), Rl(c.Color));
                        break;
                    case SceneSnapshot.CallKind.Texture:
                    case SceneSnapshot.CallKind.Radial:
                    {
                        var t = TextureOf(c.Texture);
                        // Turns the 0 to 1 texture coordinates into pixels. The negative height
                        // flips the picture vertically: a full 64 x 64 texture gives (0, 0, 64,
                        // -64).
                        var src = new Rectangle(c.Uv.x * t.Width, c.Uv.y * t.Height, c.Uv.width * t.Width, -c.Uv.height * t.Height);
                        if (c.Kind == SceneSnapshot.CallKind.Radial)
                        {
                            // The fill amount differs from call to call, so the shader is entered,
                            // given its value and left again around a single quad.
                            RL.BeginShaderMode(radial);
                            RL.SetShaderValue(radial, RL.GetShaderLocation(radial, "fillAmount"), c.Amount, ShaderUniformDataType.Float);
                        }
                        RL.DrawTexturePro(t, src, new Rectangle(r.x, y, r.width, r.height), Vector2.Zero, 0f, Rl(c.Color));
                        if (c.Kind == SceneSnapshot.CallKind.Radial) RL.EndShaderMode();
                        break;
                    }
                    case SceneSnapshot.CallKind.Text:
                    {
                        var font = fonts[Font.AtlasSizeFor(c.Size)];
                        // Text is placed by its top edge, a font size above the recorded bottom,
                        // and rounded to whole pixels: height 960, y 100 and size 32 give 828.
                        fixed (int* cp = c.Codepoints)
                            RL.DrawTextCodepoints(font, cp, c.Codepoints.Length, new Vector2(MathF.Round(r.x), MathF.Round(height - r.y - c.Size)), c.Size, c.Spacing, Rl(c.Color));
                        break;
                    }
                    case SceneSnapshot.CallKind.Clip:
                        // Quads batched so far are drawn first, so they keep the clip that was in
                        // force when they were called.
                        Rlgl.DrawRenderBatchActive();
                        // The corner is rounded down and the size up, with negative sizes taken as
                        // zero: x 10.6 and width 20.2 become 10 and 21.
                        RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
                        break;
                    case SceneSnapshot.CallKind.NoClip:
                        Rlgl.DrawRenderBatchActive();
                        RL.EndScissorMode();
                        break;
                }
            }
            // Flushes the remaining quads while the depth test is still off, then ends any clip
            // left open and turns the test on again for the next frame's scene.
            Rlgl.DrawRenderBatchActive();
            RL.EndScissorMode();
            Rlgl.EnableDepthTest();
            RL.EndDrawing();
            if (f >= warmup)
            {
                // Read after EndDrawing, so the time includes presenting the frame.
                times[f - warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[f - warmup] = cpuClock() - c0;
            }
        }
        foreach (var (rm, _) in gpu.Values) if (rm.VertexCount > 0) RL.UnloadMesh(rm);
        RL.UnloadMesh(sky);
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        // The built-in font belongs to raylib, which frees it when the window closes; only fonts
        // loaded from a file are unloaded here.
        foreach (var f in fonts.Values) if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
        foreach (var p in progs.Values) RL.UnloadShader(p.Shader);
        RL.UnloadShader(radial);
        // Comes last, because the unload calls above need the GL context that closes with the
        // window.
        RL.CloseWindow();
        return (times, cpu);
    }
}
