/*
 * Draws the benchmark scene with direct raylib calls, which gives the floor that the engine's time
 * is judged against. Run opens its own window, loads the shaders, sets the constant uniforms once,
 * then renders the cubes into a texture and that texture to the screen through the colour pass.
 * BenchLayout supplies the same camera and cube placement to this loop and to EngineRenderLoop, so
 * both draw matching scenes.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Maths;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = Engine.Maths.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// The render benchmark's baseline: the same cubes, toon program and colour pass drawn by a bare
/// raylib loop with no engine in between.
/// </summary>
internal static unsafe class RawRenderLoop
{
    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames after a warm-up.</summary>
    public static double Run(int count, int frames, int warmup, int width, int height)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a property of the window's context, so the flag has to be set before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, "Kavari raw");
        RL.SetTargetFPS(0);
        var toon = RL.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.ToonFragment);
        var post = RL.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.BscFragment);
        var mat = RL.LoadMaterialDefault();
        mat.Shader = toon;
        var cube = RL.GenMeshCube(1f, 1f, 1f);
        var rt = RL.LoadRenderTexture(width, height);

        // This uniform changes for each cube, so its location is looked up once here and not
        // inside the timed loop.
        int locColor = RL.GetShaderLocation(toon, "_Color");
        // Looks the uniform up by name on each call, which is acceptable because it runs only
        // during setup.
        void Set(Raylib_cs.Shader s, string name, Vector4 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec4);
        void SetF(Raylib_cs.Shader s, string name, float v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), v, ShaderUniformDataType.Float);
        Set(toon, "_HColor", Vector4.One);
        Set(toon, "_SColor", new Vector4(0.5f, 0.5f, 0.6f, 1));
        Set(toon, "_RimColor", new Vector4(1, 1, 1, 0.25f));
        SetF(toon, "_RampThreshold", 0.5f);
        SetF(toon, "_RampSmooth", 0.08f);
        RL.SetShaderValue(toon, RL.GetShaderLocation(toon, "lightDir"), Vector3.Normalize(new Vector3(0.5f, -1f, 0.6f)), ShaderUniformDataType.Vec3);
        Set(toon, "lightColor", Vector4.One);
        Set(toon, "ambient", new Vector4(0.4f, 0.4f, 0.5f, 1));
        RL.SetShaderValue(toon, RL.GetShaderLocation(toon, "fogMode"), 3, ShaderUniformDataType.Int);
        Set(toon, "fogColor", new Vector4(0.9f, 0.8f, 0.8f, 1));
        SetF(toon, "fogDensity", 0.02f);
        SetF(post, "_Brightness", 1.02f);
        SetF(post, "_Saturation", 1.1f);
        SetF(post, "_Contrast", 1.05f);

        var layout = BenchLayout.Create(count);
        var eye = BenchLayout.Eye;
        RL.SetShaderValue(toon, RL.GetShaderLocation(toon, "viewPos"), eye, ShaderUniformDataType.Vec3);
        var cam = new Camera3D(eye, eye + BenchLayout.Forward, Vector3.UnitY, BenchLayout.Fov, CameraProjection.Perspective);

        var sw = new Stopwatch();
        for (int f = 0; f < warmup + frames; f++)
        {
            if (f == warmup) sw.Start();
            RL.BeginDrawing();
            RL.BeginTextureMode(rt);
            RL.ClearBackground(new RColor(200, 220, 255, 255));
            // BeginMode3D builds its projection from these distances, so they must be set before
            // it.
            Rlgl.SetClipPlanes(0.3, 300);
            RL.BeginMode3D(cam);
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Mirrors the picture left to right through the projection. That also reverses the
            // winding of the triangles, so the culled side has to be swapped below.
            Rlgl.Scalef(-1, 1, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // Mode 0 culls front faces, which after the mirroring are the ones turned away from
            // the camera. Mode 1, restored after the 3D pass, is the usual back-face culling.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < layout.Length; i++)
            {
                // The colour must be uploaded before each draw, since the cubes share one material
                // and one shader.
                RL.SetShaderValue(toon, locColor, (Vector4)layout[i].Color, ShaderUniformDataType.Vec4);
                // System.Numerics keeps the translation in the last row while raylib expects it in
                // the last column, hence the transpose.
                RL.DrawMesh(cube, mat, Matrix4x4.Transpose(layout[i].Matrix));
            }
            RL.EndMode3D();
            Rlgl.SetCullFace(1);
            RL.EndTextureMode();
            RL.BeginShaderMode(post);
            // Render textures are stored bottom row first, so the negative source height turns the
            // picture upright.
            RL.DrawTexturePro(rt.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, new RColor(255, 255, 255, 255));
            RL.EndShaderMode();
            RL.EndDrawing();
        }
        sw.Stop();
        // Graphics resources are released while the window's context still exists, so CloseWindow
        // comes last.
        RL.UnloadRenderTexture(rt);
        RL.UnloadMesh(cube);
        RL.UnloadShader(post);
        RL.UnloadShader(toon);
        RL.CloseWindow();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>Where the benchmark's cubes stand: a block of rows in front of a camera at a fixed place.</summary>
internal static class BenchLayout
{
    public static readonly Vector3 Eye = new(0f, 9f, -14f);
    public static readonly Vector3 Forward = Vector3.Normalize(new Vector3(0f, -0.45f, 1f));
    public const float Fov = 60f;

    public static (Matrix4x4 Matrix, Color Color)[] Create(int count)
    {
        var list = new (Matrix4x4, Color)[count];
        // Gives about twice as many rows as columns. For 1,000 cubes the root of 500 is 22.4, so a
        // row holds 23 and there are 44 rows.
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 0.5f)));
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Centres each row on x = 0: with 23 columns, x runs from -17.6 to 17.6. Rows start at
            // z = 0 and recede from the camera.
            var p = new Vector3((col - (perRow - 1) * 0.5f) * 1.6f, 0.5f, row * 1.6f);
            var m = Matrix4x4.CreateFromYawPitchRoll(i * 0.37f, 0f, 0f) * Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateTranslation(p);
            // Steps the hue by 0.618 and keeps the fraction, giving 0, 0.618, 0.236, 0.854, so
            // neighbours differ clearly in colour.
            list[i] = (m, Color.HSVToRGB(i * 0.618f % 1f, 0.6f, 0.95f));
        }
        return list;
    }
}
