namespace Orvane.Lite.AntiPattern;

/// <summary>
/// Base of a component of which one instance per type exists, made on demand by <see cref="Instance"/>.
/// A later duplicate removes itself (its component, or its whole object).
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    public enum DestroyStrategy
    {
        Component = 0,
        SceneObject = 1,
    }

    static T? _instance;
    static bool _applicationQuit;

    static SingletonComponent()
    {
        EngineRuntime.Created += _ => ResetStatics();
    }

    /// <summary>The instance, made on a new object when there is none; absent once the application quits.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.IsAlive() && !_applicationQuit)
            {
                var go = new GameObject("<" + typeof(T).FullName + ">");
                var created = go.AddComponent<T>();
                _instance = created;
                if (created.IsPersistent()) DontDestroyOnLoad(go);
            }
            return _instance.IsAlive() ? _instance : null;
        }
    }

    protected virtual bool IsPersistent() => true;

    protected virtual DestroyStrategy MultipleInstanceDestroyStrategy => DestroyStrategy.Component;

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
            if (IsPersistent()) DontDestroyOnLoad(gameObject);
        }
        else if (_instance != this)
        {
            if (MultipleInstanceDestroyStrategy == DestroyStrategy.SceneObject) Destroy(gameObject);
            else Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected sealed override void OnApplicationQuit() => _applicationQuit = true;

    /// <summary>Forgets the instance and the quit flag (a new runtime, or a test).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _applicationQuit = false;
    }
}
