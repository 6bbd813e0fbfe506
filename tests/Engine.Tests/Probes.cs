using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;

namespace Engine.Tests;

/// <summary>What the probes saw, in order. Tests run one at a time, so one shared list is enough.</summary>
static class Trace
{
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add(line);
    public static List<string> Only(string suffix) => Lines.Where(l => l.EndsWith(suffix, StringComparison.Ordinal)).ToList();
}

/// <summary>Records its lifecycle callbacks as "label.Callback".</summary>
class Probe : Behaviour
{
    public string label = "";
    string L => label.Length > 0 ? label : gameObject.name;

    protected internal override void Awake() => Trace.Add(L + ".Awake");
    protected internal override void OnEnable() => Trace.Add(L + ".OnEnable");
    protected internal override void Start() => Trace.Add(L + ".Start");
    protected internal override void Update() => Trace.Add(L + ".Update");
    protected internal override void OnDisable() => Trace.Add(L + ".OnDisable");
    protected internal override void OnDestroy() => Trace.Add(L + ".OnDestroy");
}

/// <summary>Base for test fixtures: a fresh headless host and an empty trace.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly TestHost Host;

    protected HostTest(TestHost? host = null)
    {
        Trace.Lines.Clear();
        Host = host ?? new TestHost();
    }

    public virtual void Dispose() => Host.Dispose();

    /// <summary>Loads a one-off scene built by <paramref name="build"/> and returns after its activation frame.</summary>
    protected void Scene(Action build, string name = "S") => Host.LoadScene(name, _ => build());

    protected static T Make<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        return go.AddComponent<T>();
    }
}

static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tol)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tol = 1e-4f)
    {
        if (Vector2.Distance(expected, actual) > tol)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        if (MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) > tol)
            throw new Xunit.Sdk.XunitException($"expected rotation {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tol = 1e-4f)
    {
        if (!(MathF.Abs(expected - actual) <= tol))
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
