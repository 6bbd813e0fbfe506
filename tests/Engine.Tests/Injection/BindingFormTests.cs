/*
 * Runs the ways of writing a container binding against one fixed scene and checks what the
 * requesting component receives. The Cases table pairs a binding action with an observer that
 * turns the result into a string and with the string expected. The single theory looks a case up
 * by name, installs its binding through a scene context, builds the objects, and calls the
 * observer once the scene has loaded and injection is done. A new form normally needs only a new
 * table entry.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Xunit;

namespace Engine.Tests.Injection;

public class BindingFormTests
{
    /// <summary>
    /// Each member is optional because a case binds just a few of these types: the rest stay null
    /// or 0 without logging an error, which the test's last assertion relies on. Observers also
    /// read those defaults to show that a binding did not serve a member it should not.
    /// </summary>
    public class Requester : Behaviour
    {
        [Inject(Optional = true)] public Service? Service;
        [Inject(Optional = true)] public IService? AsInterface;
        [Inject(Optional = true, Id = "tagged")] public Service? Tagged;
        [Inject(Optional = true)] public Manager? Manager;
        [Inject(Optional = true)] public IManager? ManagerByInterface;
        [Inject(Optional = true)] public Marker? Sibling;
        [Inject(Optional = true)] public Part? FirstPart;
        [Inject(Optional = true)] public Part[]? Parts;
        [Inject(Optional = true)] public List<IPart>? PartList;
        [Inject(Optional = true)] public float Speed;
    }

    /// <summary>
    /// A second consumer of the same float type, needed to show that WhenInjectedInto gives
    /// different values to different requesters.
    /// </summary>
    public class Other : Behaviour
    {
        [Inject(Optional = true)] public float Speed;
    }

    /// <summary>
    /// What an observer may look at after loading. Instance is the Service passed to the binding
    /// action, whether or not that case bound it.
    /// </summary>
    sealed record World(DiContainer Container, Requester Requester, Other Other, Manager Manager, Service Instance);

    /// <summary>
    /// Returns "null" for a collection that was never injected, so that differs from an empty one.
    /// The order of the parts is kept and therefore tested.
    /// </summary>
    static string Labels(IEnumerable<IPart>? parts) => parts is null ? "null" : string.Join(",", parts.Select(p => p.Label));

    /// <summary>
    /// The key is the test's display name and its lookup key. Observers are called after the load,
    /// so a Resolve inside one is a second request: it must return the requester's object for a
    /// single binding and a different one for a transient. The hierarchy cases depend on the object
    /// tree built in the test: changing a name, a parent or an active flag there changes the
    /// expected strings here.
    /// </summary>
    static readonly Dictionary<string, (Action<DiContainer, Service> Bind, Func<World, string> Observe, string Expected)> Cases = new()
    {
        ["instance"] = ((c, s) => c.Bind<Service>().FromInstance(s), w => (w.Requester.Service == w.Instance).ToString(), "True"),
        ["bind instance"] = ((c, s) => c.BindInstance(s), w => (w.Requester.Service == w.Instance).ToString(), "True"),
        ["new as single is shared"] = ((c, _) => c.Bind<Service>().AsSingle(),
            w => (w.Requester.Service != null && w.Requester.Service == w.Container.Resolve<Service>()).ToString(), "True"),
        ["new as transient is fresh per request"] = ((c, _) => c.Bind<Service>().FromNew().AsTransient(),
            w => (w.Requester.Service != null && w.Requester.Service != w.Container.Resolve<Service>()).ToString(), "True"),
        ["interface to concrete"] = ((c, _) => c.Bind<IService>().To<Service>().AsSingle(),
            w => $"{w.Requester.AsInterface is Service} {w.Requester.Service is null}", "True True"),
        ["interfaces and self share one instance"] = ((c, _) => c.BindInterfacesAndSelfTo<Service>().AsSingle(),
            w => (w.Requester.Service != null && ReferenceEquals(w.Requester.Service, w.Requester.AsInterface)).ToString(), "True"),
        ["found in hierarchy, inactive included"] = ((c, _) => c.Bind<Manager>().FromComponentInHierarchy().AsSingle(),
            w => (w.Requester.Manager == w.Manager).ToString(), "True"),
        ["found in hierarchy, active only"] = ((c, _) => c.Bind<Manager>().FromComponentInHierarchy(includeInactive: false).AsSingle(),
            w => (w.Requester.Manager is null).ToString(), "True"),
        ["interface found in hierarchy"] = ((c, _) => c.Bind<IManager>().FromComponentInHierarchy().AsSingle(),
            w => (w.Requester.ManagerByInterface == w.Manager).ToString(), "True"),
        ["sibling on the requester's object"] = ((c, _) => c.Bind<Marker>().FromComponentSibling(),
            w => (w.Requester.Sibling == w.Requester.GetComponent<Marker>()).ToString(), "True"),
        ["first in subtree, self included"] = ((c, _) => c.Bind<Part>().FromComponentInChildren(includeInactive: false),
            w => w.Requester.FirstPart?.Label ?? "null", "Requester"),
        ["all below, self excluded, inactive included"] = ((c, _) => c.Bind<Part>().FromComponentsInChildren(excludeSelf: true, includeInactive: true),
            w => Labels(w.Requester.Parts), "A,B,C"),
        ["all below, self excluded, active only"] = ((c, _) => c.Bind<Part>().FromComponentsInChildren(excludeSelf: true, includeInactive: false),
            w => Labels(w.Requester.Parts), "A"),
        ["all in subtree as interface list, self and inactive included"] = ((c, _) => c.BindInterfacesAndSelfTo<IPart>().FromComponentsInChildren(includeInactive: true),
            w => Labels(w.Requester.PartList), "Requester,A,B,C"),
        ["with id serves only that id"] = ((c, s) => c.Bind<Service>().WithId("tagged").FromInstance(s),
            w => $"{w.Requester.Tagged == w.Instance} {w.Requester.Service is null}", "True True"),
        ["consumer-restricted value"] = ((c, _) =>
            {
                // Both values are bound to float and differ only in their consumer. TryResolve
                // from the container has no consumer, so neither matches and it gives 0.
                c.BindInstance(5f).WhenInjectedInto<Requester>();
                c.BindInstance(9f).WhenInjectedInto<Other>();
            }, w => $"{w.Requester.Speed} {w.Other.Speed} {w.Container.TryResolve<float>()}", "5 9 0"),
        ["queued instance is injected"] = ((c, s) =>
            {
                // Service is handed in ready-made, so the queue is what gets its own Manager
                // member filled; the observer reads the instance, not the requester.
                c.Bind<Manager>().FromComponentInHierarchy().AsSingle();
                c.BindInstance(s);
                c.QueueForInject(s);
            }, w => (w.Instance.Manager == w.Manager).ToString(), "True"),
        ["method"] = ((c, s) => c.Bind<Service>().FromMethod(_ => s), w => (w.Requester.Service == w.Instance).ToString(), "True"),
    };

    /// <summary>
    /// Passes only the names as theory data; the delegates stay in the table and are fetched by the
    /// test.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Binding_form_serves_the_requester(string name)
    {
        var (bind, observe, expected) = Cases[name];
        using var host = new TestHost();
        var instance = new Service();
        World? world = null;
        host.LoadScene("forms", _ =>
        {
            // The action is only registered here. The objects it searches for are created further
            // down, which works because the lookup happens at injection, after this callback has
            // returned.
            var context = Ctx.Add(c => bind(c, instance));
            var manager = new GameObject("Manager").AddComponent<Manager>();
            // Inactive on purpose: the default hierarchy search must find it, and the search with
            // includeInactive false must not.
            manager.gameObject.SetActive(false);
            var req = new GameObject("Requester").AddComponent<Requester>();
            req.gameObject.AddComponent<Marker>();
            req.gameObject.AddComponent<Part>();
            new GameObject("A", req.transform).AddComponent<Part>();
            var b = new GameObject("B", req.transform);
            b.AddComponent<Part>();
            // Switching B off also makes C inactive in the hierarchy, though C itself was not
            // switched off. An active-only search below the requester therefore finds A alone,
            // while an inclusive one gives A, B, C.
            b.SetActive(false);
            new GameObject("C", b.transform).AddComponent<Part>();
            var other = new GameObject("Other").AddComponent<Other>();
            world = new World(context.Container, req, other, manager, instance);
        });
        Assert.Equal(expected, observe(world!));
        // A binding that serves the right value but logs an error on the way still fails.
        Assert.Empty(host.LogsOf(LogType.Error));
    }
}
