/*
 * Checks that objects made while a scene is built do not outlive that scene. One test fills the
 * physics world and the renderers with references to a scene, loads another one, and then asks the
 * garbage collector through weak references whether anything still holds the old objects. The
 * other checks that a template belongs to the scene during whose build it was made, and to no
 * scene if it was made outside a build.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Xunit;

namespace Engine.Tests;

/// <summary>What a scene made is released when it ends, however the long-lived systems saw it.</summary>
public sealed class SceneEndReleaseTests : HostTest
{
    /// <summary>
    /// Not inlined, so that the locals holding the scene's objects are gone with this frame before
    /// the caller collects. Only weak references leave the method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    (WeakReference, WeakReference) BuildBusyScene()
    {
        // The build list keeps its builder, so the builder hands the objects out through a box that is emptied.
        var box = new object?[2];
        Host.LoadScene("busy", _ =>
        {
            var root = new GameObject("level");
            box[0] = root;
            var mesh = new Mesh { name = "quad" };
            mesh.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
            mesh.triangles = new[] { 0, 1, 2 };
            var mat = new Material(Shader.Find(BuiltinShaders.Unlit)!);
            var colliders = new List<Collider>();
            for (int i = 0; i < 40; i++)
            {
                var part = new GameObject("part " + i, root.transform);
                part.AddComponent<MeshFilter>().sharedMesh = mesh;
                part.AddComponent<MeshRenderer>().sharedMaterial = mat;
                colliders.Add(part.AddComponent<BoxCollider>());
            }
            var cam = new GameObject("cam", root.transform).AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -5);
            box[1] = colliders[0];
            // As the halves of a cut do: every part ignores every other.
            foreach (var a in colliders)
                foreach (var b in colliders)
                    global::Engine.Physics.Physics.IgnoreCollision(a, b);
        });
        // Frames have to run while the scene is alive, or the draw lists would have nothing of it
        // to let go.
        Host.Step(3);
        Assert.True(PhysicsWorld.Get().IgnoredPairCount > 0);
        var refs = (new WeakReference(box[0]), new WeakReference(box[1]));
        // The builder closure captures box, so a filled box would keep both objects reachable and
        // fail the test for the wrong reason.
        box[0] = box[1] = null;
        return refs;
    }

    [Fact]
    public void Ignored_pairs_and_draw_list_entries_of_an_ended_scene_let_it_go()
    {
        var (root, collider) = BuildBusyScene();
        Host.LoadScene("small", _ => new GameObject("cam").AddComponent<Camera>());
        Host.Step(3);

        Assert.Equal(0, PhysicsWorld.Get().IgnoredPairCount);
        for (int i = 0; i < 3; i++)
        {
            // A blocking, compacting collection of the oldest generation. It is repeated because
            // objects with finalizers are only freed by a collection after their finalizer has
            // run.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
        }
        Assert.False(collider.IsAlive, "a collider of the ended scene is still reachable");
        Assert.False(root.IsAlive, "the ended scene's objects are still reachable");
    }

    [Fact]
    public void A_template_made_while_a_scene_is_built_ends_with_it_and_one_made_outside_a_build_stays()
    {
        var kept = GameObject.CreateTemplate("kept");
        var box = new GameObject?[1];
        Host.LoadScene("level", _ => box[0] = GameObject.CreateTemplate("burst"));
        var made = box[0]!;
        Assert.False(made.IsDestroyed);
        Assert.NotNull(EngineObject.Instantiate(made));

        // Loading the next scene ends "level", and with it the template its builder made; kept was
        // made before any build here and must survive.
        Host.LoadScene("next", _ => new GameObject("empty"));
        Assert.True(made.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }
}
