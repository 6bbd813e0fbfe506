/*
 * Checks how components and objects are found in a scene, and when scene hooks and the injection
 * hook run. The lookup tests share one small hierarchy made by Build, which must run first because
 * it fills the fields they use. Results are compared as strings of object and component names, so
 * a wrong order fails as surely as a missing entry. The hook tests instead read the shared Trace,
 * where probes and hooks write in the order they are called.
 */
using Engine.Core;
using Engine.Scenes;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Has no tie to the component classes, so finding it shows that lookups accept any interface a
/// component implements.
/// </summary>
public interface IMarked { }

public sealed class LookupTests : HostTest
{
    sealed class Tag1 : Behaviour, IMarked { }
    sealed class Tag2 : Behaviour, IMarked { }

    GameObject _root = null!, _a = null!, _b = null!, _a1 = null!, _other = null!;

    // root [Tag1, Tag2]
    //   a [Tag2]
    //     a1 (inactive) [Tag1]
    //   b [Tag1]
    // other [Tag2]
    void Build()
    {
        Scene(() =>
        {
            _root = new GameObject("root");
            _root.AddComponent<Tag1>();
            _root.AddComponent<Tag2>();
            _a = new GameObject("a", _root.transform);
            _a.AddComponent<Tag2>();
            _a1 = new GameObject("a1", _a.transform);
            _a1.AddComponent<Tag1>();
            _a1.SetActive(false);
            _b = new GameObject("b", _root.transform);
            _b.AddComponent<Tag1>();
            _other = new GameObject("other");
            _other.AddComponent<Tag2>();
        });
    }

    /// <summary>
    /// Writes each result as object:type, for example "a:Tag2". The cast is needed because the
    /// interface itself has no gameObject.
    /// </summary>
    static string Names(IEnumerable<IMarked> found) => string.Join(" ", found.Select(c => $"{((Component)c).gameObject.name}:{c.GetType().Name}"));

    /// <summary>
    /// Downward lookups go depth first, so a1 comes before b, and parent lookups go from the
    /// nearest object up. The children and parent forms include the starting object, while
    /// descendants leave it out. An inactive start is skipped too: from a1 the plain parent lookup
    /// begins at a.
    /// </summary>
    [Theory]
    [InlineData("root.children", "root:Tag1 root:Tag2 a:Tag2 b:Tag1")]
    [InlineData("root.children+inactive", "root:Tag1 root:Tag2 a:Tag2 a1:Tag1 b:Tag1")]
    [InlineData("root.descendants", "a:Tag2 b:Tag1")]
    [InlineData("root.descendants+inactive", "a:Tag2 a1:Tag1 b:Tag1")]
    [InlineData("root.self", "root:Tag1 root:Tag2")]
    [InlineData("a1.parents", "a:Tag2 root:Tag1 root:Tag2")]
    [InlineData("a1.parents+inactive", "a1:Tag1 a:Tag2 root:Tag1 root:Tag2")]
    [InlineData("b.parents", "b:Tag1 root:Tag1 root:Tag2")]
    [InlineData("scene", "root:Tag1 root:Tag2 a:Tag2 b:Tag1 other:Tag2")]
    [InlineData("scene+inactive", "root:Tag1 root:Tag2 a:Tag2 a1:Tag1 b:Tag1 other:Tag2")]
    [InlineData("scene.list", "root:Tag1 root:Tag2 a:Tag2 b:Tag1 other:Tag2")]
    [InlineData("scene.list+inactive", "root:Tag1 root:Tag2 a:Tag2 a1:Tag1 b:Tag1 other:Tag2")]
    public void Lookups_accept_interfaces_and_answer_in_hierarchy_order(string lookup, string expected)
    {
        Build();
        // The rows carry text keys because attribute arguments must be constants, and the objects
        // exist only after Build.
        IEnumerable<IMarked> found = lookup switch
        {
            "root.children" => _root.GetComponentsInChildren<IMarked>(),
            "root.children+inactive" => _root.GetComponentsInChildren<IMarked>(true),
            "root.descendants" => _root.GetComponentsInDescendants<IMarked>(),
            "root.descendants+inactive" => _root.GetComponentsInDescendants<IMarked>(true),
            "root.self" => _root.GetComponents<IMarked>(),
            "a1.parents" => _a1.GetComponentsInParent<IMarked>(),
            "a1.parents+inactive" => _a1.GetComponentsInParent<IMarked>(true),
            "b.parents" => _b.GetComponentsInParent<IMarked>(),
            "scene" => EngineObject.FindObjectsOfType<IMarked>(),
            "scene+inactive" => EngineObject.FindObjectsOfType<IMarked>(true),
            // Into a list that already holds something: it is cleared first.
            "scene.list" => IntoList(false),
            "scene.list+inactive" => IntoList(true),
            _ => throw new ArgumentException(lookup),
        };
        Assert.Equal(expected, Names(found));
    }

    List<IMarked> IntoList(bool includeInactive)
    {
        // The list starts with an entry that is also a valid result. If it were not cleared,
        // other:Tag2 would come first and then appear again at the end.
        var list = new List<IMarked> { _other.GetComponent<Tag2>()! };
        EngineObject.FindObjectsOfType(list, includeInactive);
        return list;
    }

    [Fact]
    public void Single_lookups_give_the_first_in_hierarchy_order_or_null()
    {
        Build();
        Assert.Same(_root.GetComponent<Tag1>(), _root.GetComponent<IMarked>());
        Assert.Same(_a.GetComponent<Tag2>(), _a.GetComponentInChildren<IMarked>());
        // The object asked is itself inactive, so even its own component is passed over unless
        // inactive ones are requested.
        Assert.Null(_a1.GetComponentInChildren<IMarked>());
        Assert.Same(_a1.GetComponent<Tag1>(), _a1.GetComponentInChildren<IMarked>(true));
        Assert.Same(_b.GetComponent<Tag1>(), _b.GetComponentInParent<Tag1>());
        // b has no Tag2, so the search climbs to root; for Tag1, just above, it stops at b itself.
        Assert.Same(_root.GetComponent<Tag2>(), _b.GetComponentInParent<Tag2>());
        Assert.Same(_a.GetComponent<Tag2>(), _a1.GetComponentInParent<Tag2>(true));
        Assert.Same(_b.GetComponent<Tag1>(), _b.GetComponentInChildren<Tag1>());
        Assert.Same(_root.GetComponent<Tag1>(), EngineObject.FindObjectOfType<Tag1>());
        Assert.True(_b.TryGetComponent<IMarked>(out var m) && m is Tag1);
        Assert.False(_other.TryGetComponent<Tag1>(out _));

        Assert.Same(_b, GameObject.Find("b"));
        Assert.Same(_b, GameObject.Find("root/b"));
        // Find by name passes over inactive objects, while Find on a transform, used next with a
        // relative path, does reach a1.
        Assert.Null(GameObject.Find("a1"));
        Assert.Same(_a1.transform, _root.transform.Find("a/a1"));
        _other.tag = "Player";
        Assert.Same(_other, GameObject.FindWithTag("Player"));
    }

    sealed class Hook : ISceneHook
    {
        /// <summary>
        /// Records how many probes exist, inactive ones included, and how many Awake lines the
        /// trace holds so far. Zero awakes with all probes present proves the hook ran between
        /// building and waking.
        /// </summary>
        public void OnSceneBuilt(Scene scene) =>
            Trace.Add($"built {scene.name}: {scene.GetRootGameObjects().Sum(r => r.GetComponentsInChildren<Probe>(true).Length)} probes, awake {Trace.Lines.Count(l => l.EndsWith(".Awake"))}");
        public void OnSceneAwake(Scene scene) => Trace.Add($"awake {scene.name}");
        public void OnSceneUnloaded(Scene scene) => Trace.Add($"unloaded {scene.name}");
    }

    [Fact]
    public void Scene_hooks_see_the_built_scene_before_any_callback_and_then_after_every_awake()
    {
        var hook = new Hook();
        Host.Runtime.Scenes.AddHook(hook);
        Host.AddScene("Next", _ => { });
        Scene(() =>
        {
            Make<Probe>("p");
            var hidden = Make<Probe>("hidden");
            // Still counted as built, but it gets no Awake, so only p writes callback lines.
            hidden.gameObject.SetActive(false);
        }, "Hooked");
        Assert.Equal(new[] { "built Hooked: 2 probes, awake 0", "p.Awake", "p.OnEnable", "awake Hooked" }, Trace.Lines);

        Host.Step();
        SceneManager.LoadScene("Next");
        Host.Step();
        Assert.Contains("unloaded Hooked", Trace.Lines);
        // The unload hook comes after the old scene's objects are destroyed, so it cannot count on
        // finding them alive.
        Assert.True(Trace.Lines.IndexOf("p.OnDestroy") < Trace.Lines.IndexOf("unloaded Hooked"));
    }

    /// <summary>
    /// Makes three copies, of which only the first is injected: the second is marked but made with
    /// inject false, and the third has no marker. The single "inject" line must stand before the
    /// first copy's Awake, so that Awake can already use what was injected.
    /// </summary>
    [Fact]
    public void Copies_of_marked_templates_are_handed_to_the_injection_hook_before_their_awake()
    {
        var injected = new List<string>();
        // Notes the name to show which copy was injected, and a trace line to show when.
        Host.Runtime.InjectOnCreateHook = go => { injected.Add(go.name); Trace.Add("inject"); };
        Scene(() => { });
        var marked = GameObject.CreateTemplate("Marked");
        marked.AddComponent<InjectOnCreate>();
        marked.AddComponent<Probe>().label = "copy";
        var plain = GameObject.CreateTemplate("Plain");
        plain.AddComponent<Probe>().label = "plain";
        // Removes whatever was traced while the scene and the templates were made, so the list
        // holds only the copies' callbacks.
        Trace.Lines.Clear();

        EngineObject.Instantiate(marked);
        Cloner.Instantiate(marked, null, null, null, false, inject: false);
        EngineObject.Instantiate(plain);

        Assert.Equal(new[] { "Marked(Clone)" }, injected);
        Assert.Equal(new[] { "inject", "copy.Awake", "copy.OnEnable", "copy.Awake", "copy.OnEnable", "plain.Awake", "plain.OnEnable" }, Trace.Lines);
    }
}
