using Engine.Core;

namespace Engine.Injection;

/// <summary>
/// The one signal bus, installed in the project context and shared by every scene. A signal is declared per
/// type by a container and stays declared as long as that container. Fire runs synchronously over the
/// handlers subscribed at that moment, in subscription order; a handler that throws is logged and the rest run.
/// </summary>
public sealed class SignalBus
{
    readonly Dictionary<Type, SignalSlot> _slots = new();

    internal sealed class Declaration
    {
        public required DiContainer Owner;
        public bool Optional;
    }

    internal abstract class SignalSlot
    {
        public readonly List<Declaration> Declarations = new(1);
        public bool Declared => Declarations.Count > 0;
        public bool Optional => Declarations[^1].Optional;
        public abstract void Clear();
    }

    internal sealed class SignalSlot<T> : SignalSlot
    {
        // Copy on write: a firing keeps the array it started with, so changes during it apply to the next one.
        public Handler<T>[] Handlers = Array.Empty<Handler<T>>();
        public override void Clear() => Handlers = Array.Empty<Handler<T>>();
    }

    internal readonly struct Handler<T>
    {
        public Handler(Action<T>? withPayload, Action? plain) { WithPayload = withPayload; Plain = plain; }
        public readonly Action<T>? WithPayload;
        public readonly Action? Plain;
        public Delegate Delegate => (Delegate?)WithPayload ?? Plain!;
    }

    SignalSlot<T> Slot<T>()
    {
        if (_slots.TryGetValue(typeof(T), out var s)) return (SignalSlot<T>)s;
        var n = new SignalSlot<T>();
        _slots[typeof(T)] = n;
        return n;
    }

    static string Name<T>() => InjectContext.TypeName(typeof(T));

    internal Declaration Declare(Type type, DiContainer owner)
    {
        if (!_slots.TryGetValue(type, out var slot))
        {
            slot = (SignalSlot)Activator.CreateInstance(typeof(SignalSlot<>).MakeGenericType(type))!;
            _slots[type] = slot;
        }
        foreach (var d in slot.Declarations)
            if (d.Owner == owner) return d;
        if (_owners.Add(owner)) owner.EndActions.Add(() => RemoveDeclarations(owner));
        var decl = new Declaration { Owner = owner };
        slot.Declarations.Add(decl);
        return decl;
    }

    readonly HashSet<DiContainer> _owners = new();

    internal void RemoveDeclarations(DiContainer owner)
    {
        if (!_owners.Remove(owner)) return;
        foreach (var slot in _slots.Values)
        {
            if (slot.Declarations.RemoveAll(d => d.Owner == owner) > 0 && !slot.Declared)
                slot.Clear();
        }
    }

    public bool IsSignalDeclared<T>() => _slots.TryGetValue(typeof(T), out var s) && s.Declared;

    /// <summary>Delivers the signal to the handlers subscribed now, in subscription order.</summary>
    public void Fire<T>(T signal)
    {
        if (!_slots.TryGetValue(typeof(T), out var s) || !s.Declared)
        {
            Debug.LogError($"Fired undeclared signal '{Name<T>()}'");
            return;
        }
        var handlers = ((SignalSlot<T>)s).Handlers;
        if (handlers.Length == 0)
        {
            if (!s.Optional) Debug.LogWarning($"Fired signal '{Name<T>()}' but no subscriber is listening");
            return;
        }
        for (int i = 0; i < handlers.Length; i++)
        {
            var h = handlers[i];
            try
            {
                if (h.WithPayload is not null) h.WithPayload(signal);
                else h.Plain!();
            }
            catch (Exception e)
            {
                Debug.LogException(e, h.Delegate.Target as EngineObject);
            }
        }
    }

    /// <summary>Fires a fresh payload-less instance.</summary>
    public void Fire<T>() where T : new() => Fire(new T());

    public void Subscribe<T>(Action<T> handler) => Add(new Handler<T>(handler, null));

    public void Subscribe<T>(Action handler) => Add(new Handler<T>(null, handler));

    /// <summary>Removes a handler equal to this one (same method and target); a warning when there is none.</summary>
    public void Unsubscribe<T>(Action<T> handler) => Remove(new Handler<T>(handler, null), warn: true);

    public void Unsubscribe<T>(Action handler) => Remove(new Handler<T>(null, handler), warn: true);

    /// <summary>As Unsubscribe, silent when the handler is not subscribed.</summary>
    public void TryUnsubscribe<T>(Action<T> handler) => Remove(new Handler<T>(handler, null), warn: false);

    public void TryUnsubscribe<T>(Action handler) => Remove(new Handler<T>(null, handler), warn: false);

    void Add<T>(Handler<T> entry)
    {
        var handler = (Delegate?)entry.WithPayload ?? entry.Plain;
        if (handler is null)
        {
            Debug.LogWarning($"A null handler was given for signal '{Name<T>()}'; ignored");
            return;
        }
        if (!IsSignalDeclared<T>())
        {
            Debug.LogError($"Subscribed to undeclared signal '{Name<T>()}'");
            return;
        }
        var slot = Slot<T>();
        var old = slot.Handlers;
        var n = new Handler<T>[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[^1] = entry;
        slot.Handlers = n;
    }

    void Remove<T>(Handler<T> entry, bool warn)
    {
        var handler = (Delegate?)entry.WithPayload ?? entry.Plain;
        if (handler is not null && _slots.TryGetValue(typeof(T), out var s))
        {
            var slot = (SignalSlot<T>)s;
            var old = slot.Handlers;
            for (int i = 0; i < old.Length; i++)
            {
                // Delegates compare equal by method and target, so a fresh method-group delegate matches.
                bool same = entry.WithPayload is not null ? entry.WithPayload.Equals(old[i].WithPayload) : entry.Plain!.Equals(old[i].Plain);
                if (!same) continue;
                var n = new Handler<T>[old.Length - 1];
                Array.Copy(old, 0, n, 0, i);
                Array.Copy(old, i + 1, n, i, old.Length - i - 1);
                slot.Handlers = n;
                return;
            }
        }
        if (warn) Debug.LogWarning($"Unsubscribe from signal '{Name<T>()}': the handler '{handler?.Method.Name}' is not subscribed");
    }
}

/// <summary>Set-up of one signal declaration.</summary>
public sealed class SignalDeclarationBuilder
{
    readonly SignalBus.Declaration? _decl;
    internal SignalDeclarationBuilder(SignalBus.Declaration? decl) { _decl = decl; }

    /// <summary>A firing with no subscriber is silent (the default logs a warning).</summary>
    public SignalDeclarationBuilder OptionalSubscriber()
    {
        if (_decl is not null) _decl.Optional = true;
        return this;
    }
}

/// <summary>Installs the signal bus. A container below one that has a bus shares that bus.</summary>
public sealed class SignalBusInstaller : Installer<SignalBusInstaller>
{
    public override void InstallBindings()
    {
        if (Container.HasBinding<SignalBus>()) return;
        Container.Bind<SignalBus>().FromInstance(new SignalBus()).AsSingle();
    }
}
