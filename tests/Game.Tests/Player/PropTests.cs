/*
 * Covers cutting props and colouring the cut face. A cut keeps the existing ObjectSliced as one
 * half and adds a second one for the other, both dead, while a plane that misses changes nothing.
 * SliceableObjectVisual remembers in sliceIndex the material slot that a cut adds, and SetColor
 * paints that slot from the colours given to Init.
 */
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Kavari;
using Kavari.Scenes;

namespace Game.Tests.Player;

public class PropTests
{
    static readonly Color Crate = new(0.85f, 0.55f, 0.3f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disc_cuts_a_crate_into_two_dead_halves_the_upper_one_pushed_up(bool removeTexture)
    {
        ObjectSliced prop = null!;
        using var w = new DiscWorld(() => prop = GamePrefabs.BuildProp(null, "crate", new Vector3(0, 0, 6f), Quaternion.Identity, Vector3.One, Crate),
            tune: v => v.removeTexOnDead = removeTexture);
        w.Host.Step(5);
        var disc = w.Disc(new Vector3(0, 0.6f, 2f));
        disc.Shoot(Vector3.UnitZ, 20f);

        // The uncut crate is the only ObjectSliced in the scene, so a count of two means it has
        // been cut.
        Assert.True(w.Host.StepUntil(() => EngineObject.FindObjectsOfType<ObjectSliced>().Length == 2, 60), "the crate was not cut");
        var halves = EngineObject.FindObjectsOfType<ObjectSliced>();
        Assert.All(halves, h => Assert.True(h.IsDead));
        // The prop itself lives on as the lower half, so the object that is not the prop is the
        // upper one.
        var upper = halves.Single(h => h != prop);
        Assert.True(upper.GetComponent<Rigidbody>()!.velocity.Y > 3f, $"upper half moves at {upper.GetComponent<Rigidbody>()!.velocity}");

        // The dead colour is compared exactly, so the halves get half a second to take it on
        // before the check.
        w.Host.StepSeconds(0.55f);
        foreach (var half in halves)
        {
            var r = half.meshRenderer!;
            Assert.Equal(half.deadColor, r.GetSharedMaterial(0)!.color);
            Assert.Equal(removeTexture, r.GetSharedMaterial(0)!.mainTexture is null);
            var visual = half.sliceableObjectVisual!;
            // One material for the outside and one for the cut face; the latter sits at
            // sliceIndex.
            Assert.Equal(2, r.materialCount);
            Assert.Contains(r.GetSharedMaterial(visual.sliceIndex)!.color, GamePrefabs.CutFaceColors);
        }
        // Gravity still being off shows that the crate did not drop the disc the way a solid wall
        // does.
        Assert.True(disc.IsAlive() && disc.Activated && !disc.GetComponent<Rigidbody>()!.useGravity, "the disc passes through the crate");
    }

    [Fact]
    public void A_cut_that_misses_the_prop_leaves_it_whole()
    {
        ObjectSliced prop = null!;
        using var w = new DiscWorld(() => prop = GamePrefabs.BuildProp(null, "barrel", new Vector3(0, 0, 6f), Quaternion.Identity, Vector3.One, Crate));
        w.Host.Step(2);
        var colour = prop.meshRenderer!.GetSharedMaterial(0)!.color;
        // The plane lies at y = 5, well above the barrel. Slice returns true all the same, so its
        // result does not tell whether anything was cut; the object count after a few frames does.
        Assert.True(prop.GetComponent<DiscObjectSlicer>()!.Slice(new Engine.Maths.Plane(Vector3.UnitY, new Vector3(0, 5f, 6f))));
        w.Host.Step(5);
        Assert.Single(EngineObject.FindObjectsOfType<ObjectSliced>());
        Assert.False(prop.IsDead);
        Assert.Equal(1, prop.meshRenderer.materialCount);
        Assert.Equal(colour, prop.meshRenderer.GetSharedMaterial(0)!.color);
    }

    [Fact]
    public void The_cut_face_takes_a_colour_only_once_its_slot_exists_and_each_colour_comes_up()
    {
        using var w = new DiscWorld();
        var go = new GameObject("Vase");
        var r = go.AddComponent<MeshRenderer>();
        var red = GamePrefabs.Toon("a", Color.red);
        r.sharedMaterials = new Material?[] { red, GamePrefabs.Toon("b", Color.blue) };
        var visual = go.AddComponent<SliceableObjectVisual>();
        visual.Validate();
        // Validate takes the number of materials, 2, as the index, which is one past the last
        // existing slot.
        Assert.Equal(2, visual.sliceIndex);
        var colours = new List<Color> { Color.green, Color.yellow, Color.cyan };
        visual.Init(colours);

        // Slot 2 does not exist yet, so this call must neither add a material nor repaint one of
        // the others.
        visual.SetColor();
        Assert.Equal(2, r.materialCount);
        Assert.Equal(Color.red, r.GetSharedMaterial(0)!.color);

        r.sharedMaterials = new Material?[] { red, red, GamePrefabs.Toon("cut", Color.white) };
        var seen = new HashSet<Color>();
        // With three colours drawn evenly, the chance that 60 draws miss one is about 3 x
        // (2/3)^60, below one in a billion.
        for (int i = 0; i < 60; i++)
        {
            visual.SetColor();
            seen.Add(r.GetSharedMaterial(2)!.color);
        }
        // Comparing whole sets also proves that the slot's initial white is replaced on the first
        // call.
        Assert.Equal(colours.ToHashSet(), seen);

        visual.Init(new List<Color>());
        visual.SetColor(); // nothing to pick from: the face keeps its colour
        Assert.Contains(r.GetSharedMaterial(2)!.color, colours);
    }
}
