/*
 * Checks what EngineObject.Instantiate copies from a template and where it places the result. The
 * tests build a template with GameObject.CreateTemplate, give it known values, instantiate it and
 * compare the copy with the template. The behaviours declared here supply fields of different
 * shapes, and their initializers differ from the values set on the template, so a skipped field
 * shows up as its initial value. Objects outside the template are made inside Scene, which lets
 * the tests tell redirected references from kept ones. Holder's callbacks write to Trace, from
 * which the first test reads the order of events.
 */
using Engine.Injection;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Being a class, this lets the test tell a deep copy from a shared instance: the copy must hold a
/// different Leg whose foot is redirected.
/// </summary>
[Serializable]
public sealed class Leg
{
    public Transform? foot;
    public float length = 1f;
}

/// <summary>
/// Being a struct, this puts a reference inside a value, so redirecting it means rewriting the
/// value wherever it is stored: in an array, a nullable or a plain field.
/// </summary>
[Serializable]
public struct Slot
{
    public Transform? target;
    public float weight;
}

public sealed class ClonerTests : HostTest
{
    sealed class Holder : Behaviour
    {
        public Transform? inside;
        public GameObject? insideObject;
        public Holder? self;
        public Probe? insideProbe;
        public GameObject? outside;
        public List<Transform> list = new();
        public Transform[] array = Array.Empty<Transform>();
        public Leg leg = new();
        public Slot[] slots = Array.Empty<Slot>();
        public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
        /// <summary>
        /// Private but marked [SerializeField], so it counts as copied state: the 5 set on the
        /// template must arrive.
        /// </summary>
        [SerializeField] int _kept;
        /// <summary>
        /// Private and unmarked, so the copy keeps the initializer's 7 although the template holds
        /// 99.
        /// </summary>
        int _plain = 7;
        /// <summary>
        /// Public, yet [NonSerialized] takes it out of the copy: the template's 42 must not replace
        /// 3.
        /// </summary>
        [NonSerialized] public int skipped = 3;
        [Inject] public object? injected;
        /// <summary>
        /// A public dictionary is not carried over; the copy keeps the "fresh" entry from its own
        /// initializer.
        /// </summary>
        public Dictionary<string, int> table = new() { ["fresh"] = 1 };

        public int Kept => _kept;
        public int Plain => _plain;
        public void Set(int kept, int plain) { _kept = kept; _plain = plain; }

        /// <summary>
        /// Records whether copy.Awake was already traced when this ran, which turns the order of
        /// the two callbacks into text the test can compare.
        /// </summary>
        protected internal override void OnCloned(Component original) => Trace.Add($"cloned, awake yet: {Trace.Lines.Contains("copy.Awake")}");
        protected internal override void Awake() => Trace.Add(IsTemplateCopy ? "copy.Awake" : "template.Awake");
        /// <summary>
        /// Instantiate appends "(Clone)" to the name, so the suffix tells the copy's Awake from one
        /// wrongly run on the template.
        /// </summary>
        bool IsTemplateCopy => gameObject.name.EndsWith("(Clone)", StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the reference rule: a reference into the copied hierarchy moves to its counterpart in
    /// the copy, and one to an object outside stays as it is.
    /// </summary>
    [Fact]
    public void A_copy_points_inside_refs_at_itself_keeps_outside_refs_and_leaves_unserialized_fields_at_their_defaults()
    {
        GameObject outside = null!;
        Scene(() => outside = new GameObject("Outside"));

        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("Child", template.transform);
        var probe = child.AddComponent<Probe>();
        var h = template.AddComponent<Holder>();
        h.inside = child.transform;
        h.insideObject = child;
        h.self = h;
        h.insideProbe = probe;
        h.outside = outside;
        // Mixes an inside and an outside reference in one list, so the choice has to be made per
        // element and the order kept.
        h.list = new List<Transform> { child.transform, outside.transform };
        h.array = new[] { child.transform, template.transform };
        h.leg = new Leg { foot = child.transform, length = 2.5f };
        // Ends at 4 where the field's initializer ends at 1, so evaluating the copy at 1 shows
        // which curve it holds.
        h.curve = AnimationCurve.Linear(0, 0, 1, 4);
        h.slots = new[] { new Slot { target = child.transform, weight = 0.5f }, new Slot { target = outside.transform, weight = 1f } };
        h.Set(kept: 5, plain: 99);
        h.skipped = 42;
        h.injected = new object();
        h.table = new Dictionary<string, int> { ["template"] = 2 };

        // Passing a component clones its whole object with children and returns the matching
        // component on the copy.
        var copy = EngineObject.Instantiate(h);

        var copyChild = copy.transform.Find("Child")!;
        Assert.NotSame(child.transform, copyChild);
        Assert.Same(copyChild, copy.inside);
        Assert.Same(copyChild.gameObject, copy.insideObject);
        Assert.Same(copy, copy.self);
        Assert.Same(copyChild.gameObject.GetComponent<Probe>(), copy.insideProbe);
        Assert.Same(outside, copy.outside);
        Assert.NotSame(h.list, copy.list);
        Assert.Equal(new[] { copyChild, outside.transform }, copy.list);
        Assert.Equal(new[] { copyChild, copy.transform }, copy.array);
        Assert.NotSame(h.leg, copy.leg);
        Assert.Same(copyChild, copy.leg.foot);
        Assert.Equal(2.5f, copy.leg.length);
        Assert.Equal(4f, copy.curve.Evaluate(1f));
        Assert.Equal(new[] { (copyChild, 0.5f), (outside.transform, 1f) }, copy.slots.Select(x => (x.target!, x.weight)));
        Assert.Equal(5, copy.Kept);
        Assert.Equal(7, copy.Plain);
        Assert.Equal(3, copy.skipped);
        Assert.Null(copy.injected);
        Assert.Equal(new[] { "fresh" }, copy.table.Keys);

        // The template is untouched and never woke; the copy's derived state was set up before its Awake.
        Assert.Same(child.transform, h.inside);
        // The Probe on the child traces too, so its lines are filtered out. The rest must be
        // exactly these two, which means a "template.Awake" line would fail the test.
        Assert.Equal(new[] { "cloned, awake yet: False", "copy.Awake" }, Trace.Lines.Where(l => !l.StartsWith("Child", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Holds private serialized fields in a base class. Reflection on a derived type does not
    /// return private fields of its bases, so a copier has to walk up the inheritance chain to
    /// reach them.
    /// </summary>
    class PartBase : Behaviour
    {
        [SerializeField] Transform? _anchor;
        [SerializeField] Vector3 _offset;
        public Transform? Anchor { get => _anchor; set => _anchor = value; }
        public Vector3 Offset { get => _offset; set => _offset = value; }
    }

    /// <summary>
    /// Gathers value shapes that need separate handling: enum, nullable, struct with a reference,
    /// tuple, and a reference typed as a base class.
    /// </summary>
    sealed class Part : PartBase
    {
        public string label = "fresh";
        public KeyCodeLike mode;
        public int? count;
        public Slot? slot;
        public Slot plainSlot;
        public Probe? probe;
        public EngineObject? any;
        public (int, float) pair;
    }

    public enum KeyCodeLike { None, Up, Down }

    /// <summary>
    /// Sets the fields of Part and its base to values other than their defaults, then checks them
    /// one by one on the copy.
    /// </summary>
    [Fact]
    public void Values_refs_and_inherited_private_fields_are_copied_field_by_field()
    {
        GameObject outside = null!;
        Scene(() => outside = new GameObject("Outside"));
        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("Child", template.transform);
        var p = template.AddComponent<Part>();
        p.Anchor = child.transform;
        p.Offset = new Vector3(1, 2, 3);
        p.label = "template";
        p.mode = KeyCodeLike.Down;
        p.count = 4;
        p.slot = new Slot { target = child.transform, weight = 2f };
        p.plainSlot = new Slot { target = outside.transform, weight = 3f };
        // The field is declared as EngineObject but holds a GameObject, so the redirect has to
        // follow the object found there and not the declared type.
        p.any = child;
        p.probe = child.AddComponent<Probe>();
        p.pair = (5, 6f);

        var copy = EngineObject.Instantiate(p);
        var copyChild = copy.transform.Find("Child")!;

        Assert.Same(copyChild, copy.Anchor);
        Assert.Equal(new Vector3(1, 2, 3), copy.Offset);
        Assert.Equal("template", copy.label);
        Assert.Equal(KeyCodeLike.Down, copy.mode);
        Assert.Equal(4, copy.count);
        // The reference sits inside a nullable struct and must still be redirected to the copy's
        // child.
        Assert.Same(copyChild, copy.slot!.Value.target);
        Assert.Equal(2f, copy.slot!.Value.weight);
        Assert.Same(outside.transform, copy.plainSlot.target);
        Assert.Equal(3f, copy.plainSlot.weight);
        Assert.Same(copyChild.gameObject.GetComponent<Probe>(), copy.probe);
        Assert.Same(copyChild.gameObject, copy.any);
        Assert.Equal((5, 6f), copy.pair);
        // Redirecting must write to the copy alone; the template still points at its own child.
        Assert.Same(child.transform, p.Anchor);
    }

    /// <summary>
    /// Compares three overloads: explicit pose with a parent, parent alone, and neither.
    /// </summary>
    [Fact]
    public void Instantiate_places_the_copy_in_world_space_under_a_parent_and_keeps_the_template_scale()
    {
        Transform parent = null!;
        Scene(() =>
        {
            // The parent is moved and turned so that world and local poses differ. Read as local,
            // the position (0, 5, 0) used below would end up at (10, 5, 0) in the world.
            parent = new GameObject("Parent").transform;
            parent.position = new Vector3(10, 0, 0);
            parent.rotation = Mathx.Euler(0, 90, 0);
        });
        var template = GameObject.CreateTemplate("T");
        template.transform.localScale = new Vector3(2, 2, 2);
        template.transform.position = new Vector3(1, 2, 3);

        var a = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Mathx.Euler(0, 45, 0), parent);
        Near.Equal(new Vector3(0, 5, 0), a.transform.position);
        Near.Same(Mathx.Euler(0, 45, 0), a.transform.rotation);
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);

        // Without a pose, the template's position is taken as local to the parent, so the world
        // position comes from running (1, 2, 3) through the parent's transform.
        var b = EngineObject.Instantiate(template, parent);
        Near.Equal(new Vector3(1, 2, 3), b.transform.localPosition);
        Near.Equal(parent.TransformPoint(new Vector3(1, 2, 3)), b.transform.position);

        // With neither pose nor parent, the copy keeps the template's position and becomes an
        // active root object of the active scene.
        var c = EngineObject.Instantiate(template);
        Near.Equal(new Vector3(1, 2, 3), c.transform.position);
        Assert.Equal("T(Clone)", c.name);
        Assert.True(c.activeInHierarchy);
        Assert.Contains(c, Engine.Scenes.SceneManager.GetActiveScene().GetRootGameObjects());
    }
}
