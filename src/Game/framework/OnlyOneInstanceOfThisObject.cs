namespace Orvane.Lite.AntiPattern;

/// <summary>Keeps the first scene object of each name; later objects of a name once seen are destroyed.</summary>
public sealed class OnlyOneInstanceOfThisObject : Behaviour
{
    static Dictionary<string, GameObject>? _savedInstances;

    static OnlyOneInstanceOfThisObject()
    {
        EngineRuntime.Created += _ => ResetStatics();
    }

    /// <summary>Names never leave the map: a name stays taken even after its first object has ended.</summary>
    public static Dictionary<string, GameObject> SavedInstances => _savedInstances ??= new Dictionary<string, GameObject>();

    protected override void Awake()
    {
        if (SavedInstances.ContainsKey(gameObject.name)) Destroy(gameObject);
        else SavedInstances.Add(gameObject.name, gameObject);
    }

    internal static void ResetStatics() => _savedInstances = null;
}
