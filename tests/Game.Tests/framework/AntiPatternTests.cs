/*
 * Checks the service locator, the singleton component base and the one-object-per-name component
 * against a real TestHost. All three keep static state, so the tests look closely at what outlives
 * a scene, a destroyed object or a whole runtime. Most rely on order: the object created first
 * wins, and removals that are deferred are checked only after a host step.
 */
using Engine.Core;
using Engine.Hosting;
using Orvane.Lite.AntiPattern;
using Orvane.Lite.Utils;
using Xunit;

namespace Game.Tests.Framework;

/// <summary>
/// Leaves the duplicate strategy at its default, under which only the extra component is removed
/// and its object stays.
/// </summary>
public sealed class TestSingleton : SingletonComponent<TestSingleton> { }

public sealed class WholeObjectSingleton : SingletonComponent<WholeObjectSingleton>
{
    /// <summary>
    /// With this strategy a duplicate takes its whole game object with it, which is what sets d
    /// apart from b in the test below.
    /// </summary>
    protected override DestroyStrategy MultipleInstanceDestroyStrategy => DestroyStrategy.SceneObject;
}

public sealed class AntiPatternTests
{
    interface IService { }
    sealed class Service : IService { }

    [Fact]
    public void LocatorKeepsTheFirstRegistrationPerNamedType()
    {
        using var host = new TestHost();
        var locator = ServiceLocator.Instance;

        // A failed lookup returns false with a null result and a warning; it does not throw.
        Assert.False(locator.TryGetService<ISaveSystem>(out var missing));
        Assert.Null(missing);
        Assert.True(host.HasLog(LogType.Warning, "Service of type Orvane.Lite.Utils.ISaveSystem not found!"));

        var first = new Service();
        locator.RegisterService<IService>(first);
        // The second registration is refused with a warning, so the lookup below must still give
        // the first object.
        locator.RegisterService<IService>(new Service());
        Assert.True(host.HasLog(LogType.Warning, "Service of type " + typeof(IService).FullName + " already registered!"));
        Assert.True(locator.TryGetService<IService>(out var found));
        Assert.Same(first, found);
        Assert.False(locator.TryGetService<Service>(out _)); // found only under the type it was registered under

        // Adding the same object twice leaves one entry, and removing an object that was never
        // added changes nothing, so Single holds after all three calls.
        locator.AddToIndestructible(first);
        locator.AddToIndestructible(first);
        locator.RemoveFromNonDestroyable(new Service());
        Assert.Single(locator.IndestructibleInstances);
        locator.RemoveFromNonDestroyable(first);
        Assert.Empty(locator.IndestructibleInstances);
    }

    [Fact]
    public void LocatorStartsEmptyWithEachRuntime()
    {
        // This host is disposed before the next one is made. The locator is reached through a
        // static property, so without a reset per runtime the registration would show up in the
        // second host.
        using (new TestHost()) ServiceLocator.Instance.RegisterService<IService>(new Service());
        using var host = new TestHost();
        Assert.False(ServiceLocator.Instance.TryGetService<IService>(out _));
    }

    [Fact]
    public void InstanceIsMadeOnDemandAsAPersistentObjectAndRemadeAfterItEnds()
    {
        using var host = new TestHost();
        host.LoadScene("a", _ => { });

        var made = TestSingleton.Instance!;
        Assert.Equal("<" + typeof(TestSingleton).FullName + ">", made.gameObject.name);
        Assert.Same(made, TestSingleton.Instance);

        // The default load mode replaces scene "a", so an ordinary object made there would be gone
        // by now.
        host.LoadScene("b", _ => { });
        Assert.True(made.IsAlive()); // survived a single-mode load
        Assert.Same(made, TestSingleton.Instance);

        EngineObject.Destroy(made.gameObject);
        // Lets the destruction complete before Instance is asked again; the getter must then build
        // a new object instead of returning the dead one.
        host.Step();
        var remade = TestSingleton.Instance!;
        Assert.NotSame(made, remade);
        Assert.True(remade.IsAlive());
    }

    [Fact]
    public void ASecondComponentRemovesItselfByItsStrategy()
    {
        using var host = new TestHost();
        GameObject a = null!, b = null!, c = null!, d = null!;
        host.LoadScene("s", _ =>
        {
            // Creation order decides the winner: a and c come first, so b and d are the
            // duplicates.
            a = new GameObject("a", typeof(TestSingleton));
            b = new GameObject("b", typeof(TestSingleton));
            c = new GameObject("c", typeof(WholeObjectSingleton));
            d = new GameObject("d", typeof(WholeObjectSingleton));
        });
        // Duplicates are looked at only after a frame has passed, so that their removal is
        // finished.
        host.Step();

        Assert.Same(a.GetComponent<TestSingleton>(), TestSingleton.Instance);
        Assert.True(b.IsAlive());
        // Here b is still alive but has lost its component, whereas d is gone altogether.
        Assert.Null(b.GetComponent<TestSingleton>());
        Assert.Same(c.GetComponent<WholeObjectSingleton>(), WholeObjectSingleton.Instance);
        Assert.False(d.IsAlive());
    }

    [Fact]
    public void NothingIsMadeOnceTheApplicationQuits()
    {
        // Has no using, because disposing the host in the middle of the test is the event being
        // tested.
        var host = new TestHost();
        host.LoadScene("s", _ => { });
        Assert.NotNull(TestSingleton.Instance);
        host.Dispose(); // the quit step runs on every live behaviour, then everything ends
        // Counts loaded scenes, not objects, and is taken before the getter runs so that a scene
        // added by it would show as a difference.
        int objects = host.Runtime.Scenes.Loaded.Count;
        Assert.Null(TestSingleton.Instance);
        Assert.Equal(objects, host.Runtime.Scenes.Loaded.Count);
    }

    [Fact]
    public void OnlyTheFirstObjectOfANameSurvivesEvenAfterAReload()
    {
        using var host = new TestHost();
        GameObject first = null!, second = null!, other = null!;
        host.LoadScene("s", _ =>
        {
            first = new GameObject("Audio", typeof(OnlyOneInstanceOfThisObject));
            second = new GameObject("Audio", typeof(OnlyOneInstanceOfThisObject));
            other = new GameObject("Music", typeof(OnlyOneInstanceOfThisObject));
        });
        // No step comes between the load and these checks, so the duplicate must already be gone
        // when LoadScene returns.
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.True(other.IsAlive());

        GameObject reloaded = null!;
        // The static table still maps "Audio" to the first object although that object is dead, so
        // the newcomer is removed and no live "Audio" remains.
        host.LoadScene("t", _ => reloaded = new GameObject("Audio", typeof(OnlyOneInstanceOfThisObject)));
        Assert.False(first.IsAlive()); // ended with its scene
        Assert.False(reloaded.IsAlive()); // the name stays taken
        Assert.Same(first, OnlyOneInstanceOfThisObject.SavedInstances["Audio"]);
    }
}
