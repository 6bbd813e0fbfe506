/*
 * Tests particle systems, billboard meshes, trails and world text labels, mainly on a host stepped
 * at 60 frames per second. Scene objects are built in LoadScene callbacks and kept in captured
 * locals, after which the tests step time and compare counts, positions or generated vertices. The
 * generator and billboard tests need no host and work on bare objects. One test reads the render
 * system's item list to join simulation and drawing, with Swivel turning the camera late in the
 * frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

public class EffectsTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Emits count particles at time 0 and nothing after, so tests can expect exact numbers.
    /// Emission lasts 0.5 seconds whatever the particle lifetime. playOnAwake is left alone; a
    /// caller that wants a quiet start has to clear it.
    /// </summary>
    static ParticleSystem Burst(GameObject go, int count, float lifetime)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        ps.startLifetime = lifetime;
        return ps;
    }

    /// <summary>
    /// The seeds include zero, negatives and both ends of the range. int.MinValue has no positive
    /// counterpart in an int, so a generator that takes the absolute value must treat it
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(19349663)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_particle_generator_draws_what_System_Random_draws_for_its_seed(int seed)
    {
        var mine = new ParticleRandom();
        Assert.False(mine.Seeded);
        // Seeded twice: a reseed starts over.
        mine.Seed(seed ^ 0x5a5a);
        mine.NextDouble();
        mine.Seed(seed);
        var reference = new System.Random(seed);
        // Compares exactly, without tolerance, over a long run, since one wrong step in the
        // generator's state may show only many draws later.
        for (int i = 0; i < 2000; i++) Assert.Equal(reference.NextDouble(), mine.NextDouble());
    }

    [Fact]
    public void A_copied_effect_plays_and_destroys_itself_when_it_and_its_children_are_done()
    {
        using var host = new TestHost(Dt);
        host.LoadScene("fx", _ => { });
        var template = GameObject.CreateTemplate("confetti");
        var root = Burst(template, 10, 0.3f);
        root.stopAction = ParticleSystemStopAction.Destroy;
        // The child outlives the root on purpose: its particles last 1.5 seconds against 0.3. It
        // doesn't start by itself, so only Play with children can set it going.
        Burst(new GameObject("sparks", template.transform), 5, 1.5f).playOnAwake = false;

        var copy = EngineObject.Instantiate(root, new Vector3(0, 2, 0), Quaternion.Identity);
        var child = copy.transform.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.False(child.isPlaying);
        copy.Play(withChildren: true);
        host.Step();
        Assert.True(copy.isPlaying);
        Assert.Equal(10, copy.particleCount);
        Assert.Equal(5, child.particleCount);

        // Past the root's 0.5-second emission and its 0.3-second particles, but well short of the
        // child's 1.5. The root has stopped and yet must not be destroyed.
        host.StepSeconds(0.6f);
        Assert.True(copy.isStopped);
        Assert.True(copy.IsAlive(), "waits for the child's particles");
        // About 1.6 seconds in total, so the child's particles have expired too and the stop
        // action can destroy the copy. The template it came from must remain unplayed.
        host.StepSeconds(1f);
        Assert.False(copy.IsAlive());
        Assert.False(template.GetComponent<ParticleSystem>()!.isPlaying);
    }

    [Theory]
    // bursts (time:count), rate, lifetime min/max, duration, loop, max particles
    [InlineData("0:24", 0f, 1f, 1f, 0.6f, false, 1000)]
    [InlineData("0:10,0.2:5,0.1:3", 0f, 0.6f, 1f, 0.5f, true, 1000)]
    [InlineData("", 30f, 0.5f, 2f, 1f, true, 1000)]
    [InlineData("0:50", 20f, 1f, 3f, 0.4f, true, 60)]
    public void Buffers_sized_at_play_hold_every_particle_alive_at_once(string bursts, float rate, float lifeMin, float lifeMax,
        float duration, bool loop, int max)
    {
        using var host = new TestHost(Dt);
        ParticleSystem ps = null!;
        host.LoadScene("fx", _ =>
        {
            ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            // Each entry is time:count, so "0.2:5" emits 5 particles at 0.2 seconds. The invariant
            // culture keeps the decimal point readable under any system locale.
            ps.bursts = bursts.Length == 0 ? Array.Empty<ParticleBurst>() : bursts.Split(',')
                .Select(b => b.Split(':')).Select(b => new ParticleBurst(float.Parse(b[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(b[1]))).ToArray();
            ps.rateOverTime = rate;
            ps.startLifetime = new MinMaxFloat(lifeMin, lifeMax);
            ps.duration = duration;
            ps.loop = loop;
            ps.maxParticles = max;
        });
        // Called only after every setting is in place, because the buffers are sized from those
        // settings when playing starts.
        ps.Play();
        int most = 0;
        // 300 frames are 5 seconds, longer than the longest lifetime of 3, so looping cases get to
        // overlap particles from several rounds. The count rises and falls, hence the running
        // maximum.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            most = Math.Max(most, ps.particleCount);
        }
        Assert.True(most > 0);
        // The lower bound guards against a pass with nothing emitted; the upper one requires the
        // capacity chosen at Play to cover the observed peak.
        Assert.InRange(most, 1, ps.Capacity());
    }

    [Fact]
    public void Rate_stop_clear_gravity_and_simulation_space()
    {
        using var host = new TestHost(Dt);
        ParticleSystem world = null!, local = null!;
        host.LoadScene("fx", _ =>
        {
            world = new GameObject("world").AddComponent<ParticleSystem>();
            world.rateOverTime = 30f;
            // Without a start speed, any fall seen later comes from gravity and not from the
            // emission direction.
            world.startSpeed = 0f;
            world.gravityModifier = 1f;
            world.simulationSpace = ParticleSimulationSpace.World;
            local = new GameObject("local").AddComponent<ParticleSystem>();
            local.rateOverTime = 30f;
            local.startSpeed = 0f;
        });
        host.StepSeconds(1f);
        // 30 per second for one second gives 30, with one either way for emission on the boundary
        // frame.
        Assert.InRange(world.particleCount, 29, 31);
        // Moving both objects after emission separates the two spaces: local particles follow to x
        // = 100, world particles stay near 0.
        world.transform.position = new Vector3(100, 0, 0);
        local.transform.position = new Vector3(100, 0, 0);
        world.Stop();
        host.Step();
        int left = world.particleCount;
        // Stop ends emission but keeps living particles, so the count must hold still. This relies
        // on the default lifetime outlasting the roughly 1.5 seconds simulated; a shorter one
        // would let particles expire here.
        host.StepSeconds(0.5f);
        Assert.Equal(left, world.particleCount);
        Assert.False(world.isPlaying);
        var w = world.GetBillboards().ToArray();
        Assert.All(w, b => Assert.True(b.center.X < 50f && b.center.Y < -0.1f, "world particles stay behind and fall"));
        Assert.All(local.GetBillboards().ToArray(), b => Assert.InRange(b.center.X, 99f, 101f));
        // Unlike Stop, Clear removes the living particles at once, with no step in between.
        world.Clear();
        Assert.Equal(0, world.particleCount);
    }

    [Fact]
    public void Billboards_face_the_camera_and_reuse_their_arrays()
    {
        var mesh = new Mesh();
        var batch = new BillboardBatch();
        var cam = Mathx.Euler(30, 45, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, cam);
        var items = new[]
        {
            new Billboard { center = new Vector3(1, 2, 3), size = 2f, color = Color.red },
            new Billboard { center = Vector3.Zero, size = 0.5f, color = Color.blue, rotation = 30f },
        };
        batch.Build(mesh, items, cam);
        var v = mesh.vertices;
        for (int q = 0; q < 2; q++)
        {
            // Quad q owns vertices 4q to 4q + 3. A corner's offset from the centre has no
            // component along the view direction when the quad faces the camera.
            for (int j = 0; j < 4; j++)
                Assert.Equal(0f, Vector3.Dot(v[q * 4 + j] - items[q].center, forward), 4);
            // Vertices 0 and 1 of a quad share an edge, so their distance is the billboard's size,
            // for the one rotated by 30 degrees as well.
            Assert.Equal(items[q].size, Vector3.Distance(v[q * 4], v[q * 4 + 1]), 4);
        }
        Assert.Equal(Color.red, mesh.colors[0]);
        int version = mesh.Version;
        // Rebuilding with one item keeps the two-quad array. The second quad's corners collapse
        // onto one point so it covers no area, and the version must rise because the array
        // reference alone wouldn't reveal the change.
        batch.Build(mesh, items.AsSpan(0, 1), cam);
        Assert.Same(v, mesh.vertices);
        Assert.Equal(v[4], v[5]);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void Trail_leaves_points_that_expire_and_narrow_toward_the_tail()
    {
        using var host = new TestHost(Dt);
        TrailRenderer trail = null!;
        host.LoadScene("fx", _ =>
        {
            trail = new GameObject("disc").AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            trail.startWidth = 1f;
            trail.endWidth = 0f;
        });
        for (int i = 0; i < 40; i++)
        {
            trail.transform.position = new Vector3(0, 0, i * 0.5f);
            host.Step();
        }
        // Points live 0.5 seconds, or 30 frames, so of the 40 positions visited about 30 remain;
        // the range allows for points at the edge of expiry.
        Assert.InRange(trail.positionCount, 28, 31);
        var ribbon = trail.GetRibbon().ToArray();
        // The ribbon runs from the head, at startWidth, to the oldest point, where the width has
        // nearly reached endWidth.
        Assert.Equal(1f, ribbon[0].width, 4);
        Assert.True(ribbon[^1].width < 0.1f);

        var mesh = new Mesh();
        trail.BuildMesh(mesh, new Vector3(10, 0, 5));
        // Across the line of travel and across the view: along x seen from +x is impossible, so y.
        var across = mesh.vertices[1] - mesh.vertices[0];
        // The first two vertices are the two edges at the head, so they lie one startWidth apart.
        Assert.Equal(1f, across.Length(), 3);
        Assert.True(MathF.Abs(across.Y) > 0.9f);

        trail.emitting = false;
        // With emission off no new points appear, and 0.6 seconds outlasts the 0.5-second life of
        // those already there.
        host.StepSeconds(0.6f);
        Assert.Equal(0, trail.positionCount);
        trail.emitting = true;
        host.Step();
        // A point is laid down first so that Clear has something to remove, and it must do so
        // without waiting for expiry.
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    /// <summary>Turns the camera in LateUpdate, after the effects were simulated in no particular order.</summary>
    sealed class Swivel : Behaviour
    {
        public float yaw;
        protected internal override void LateUpdate()
        {
            // A 17-degree turn each frame is large enough that quads built from the camera's
            // earlier direction would fail the facing check.
            yaw += 17f;
            transform.rotation = Mathx.Euler(20f, yaw, 0f);
        }
    }

    [Fact]
    public void Particles_and_trails_are_drawn_as_world_quads_facing_where_the_camera_ended_up_this_frame()
    {
        using var host = new TestHost(Dt);
        ParticleSystem ps = null!;
        TrailRenderer trail = null!;
        Camera cam = null!;
        host.LoadScene("fx", _ =>
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            go.transform.position = new Vector3(0, 2, -10);
            cam = go.AddComponent<Camera>();
            go.AddComponent<Swivel>();
            ps = Burst(new GameObject("sparks"), 7, 5f);
            ps.transform.position = new Vector3(3, 1, 4);
            trail = new GameObject("disc").AddComponent<TrailRenderer>();
        });
        var render = EngineRuntime.Current.GetSystem<RenderSystem>();
        for (int frame = 0; frame < 3; frame++)
        {
            // The trail moves each frame so that it has a length to draw. On frame 0 it has been
            // at one position only, which is why its mesh is expected from frame 1 on.
            trail.transform.position = new Vector3(frame, 0, 0);
            host.Step();
            var items = render.LastItems.ToArray();
            var quads = Assert.Single(items, it => it.Mesh.name == "Particles");
            Assert.Null(quads.Renderer);
            Assert.Equal(BuiltinShaders.Particle, quads.Material.shader.name);
            // An identity matrix means the vertices are already in world space, so they can be
            // compared directly with the billboard centres.
            Assert.Equal(Matrix4x4.Identity, quads.LocalToWorld);

            // Read after the step, so it includes the turn made in LateUpdate during that same
            // frame.
            var forward = cam.transform.forward;
            var billboards = ps.GetBillboards().ToArray();
            var v = quads.Mesh.vertices;
            Assert.Equal(7, billboards.Length);
            for (int q = 0; q < billboards.Length; q++)
            {
                // The mean of the four corners is the quad's centre, whatever its rotation.
                // Matching it by index also requires quads to keep the order of the billboards.
                var centre = (v[q * 4] + v[q * 4 + 1] + v[q * 4 + 2] + v[q * 4 + 3]) / 4f;
                Assert.True(Vector3.Distance(billboards[q].center, centre) < 1e-3f);
                for (int j = 0; j < 4; j++) Assert.Equal(0f, Vector3.Dot(v[q * 4 + j] - centre, forward), 3);
            }
            // Room past the live particles holds quads without area.
            for (int k = billboards.Length * 4; k < v.Length; k++) Assert.Equal(Vector3.Zero, v[k]);
            if (frame > 0) Assert.Contains(items, it => it.Mesh.name == "Trail" && it.Material.shader.name == BuiltinShaders.Particle);
        }

        ps.Clear();
        // A system without particles must submit no item at all, not an empty mesh.
        host.Step();
        Assert.DoesNotContain(render.LastItems.ToArray(), it => it.Mesh.name == "Particles");
    }

    [Theory]
    [InlineData(10f, true, 0.05f)]      // straight ahead: the middle of the screen
    [InlineData(20f, true, 0.025f)]     // twice as far: half as tall
    [InlineData(-5f, false, 0f)]        // behind the camera
    [InlineData(0.1f, false, 0f)]       // nearer than the near plane
    public void A_text_label_is_placed_where_the_camera_sees_it_at_the_size_of_its_world_height(float z, bool seen, float ofScreenHeight)
    {
        using var host = new TestHost(Dt);
        Camera cam = null!;
        TextLabel label = null!;
        host.LoadScene("fx", _ =>
        {
            cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.fieldOfView = 90f;
            label = new GameObject("label").AddComponent<TextLabel>();
            label.fontSize = 1f;
            label.text = "+100";
        });
        // At 90 degrees a 1-unit line at distance d is 1 / (2 d) of the screen height.
        label.transform.position = new Vector3(0f, 0f, z);
        // The return value tells whether the label can be placed. When it is false, the test ends
        // without looking at the centre or size.
        Assert.Equal(seen, label.TryGetScreenPlacement(cam, out var centre, out float size));
        if (!seen) return;
        // The label sits on the camera's axis with x and y at 0, so its centre is the middle of
        // the screen at any visible distance.
        Assert.Equal(new Vector2(cam.pixelWidth / 2f, cam.pixelHeight / 2f), centre);
        Assert.Equal(ofScreenHeight * cam.pixelHeight, size, 3);
        host.Step(); // drawn through the overlay without a window
    }
}
