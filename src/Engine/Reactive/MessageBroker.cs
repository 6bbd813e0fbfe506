using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Engine.Reactive;

public interface IMessagePublisher
{
    /// <summary>Delivers the message synchronously to every current receiver of its type.</summary>
    void Publish<T>(T message);
}

public interface IMessageReceiver
{
    /// <summary>The stream of messages published with exactly this type.</summary>
    IObservable<T> Receive<T>();
}

public interface IMessageBroker : IMessagePublisher, IMessageReceiver { }

/// <summary>Publish and receive messages by type; one subject per type. <see cref="Default"/> is process-wide.</summary>
public sealed class MessageBroker : IMessageBroker, IDisposable
{
    public static readonly IMessageBroker Default = new MessageBroker();

    readonly Dictionary<Type, object> _subjects = new();
    bool _disposed;

    public void Publish<T>(T message)
    {
        Subject<T>? subject;
        lock (_subjects)
        {
            if (_disposed || !_subjects.TryGetValue(typeof(T), out var s)) return;
            subject = (Subject<T>)s;
        }
        subject.OnNext(message);
    }

    public IObservable<T> Receive<T>()
    {
        lock (_subjects)
        {
            if (_disposed) return Observable.Empty<T>();
            if (!_subjects.TryGetValue(typeof(T), out var s)) _subjects[typeof(T)] = s = new Subject<T>();
            return ((Subject<T>)s).AsObservable();
        }
    }

    public void Dispose()
    {
        object[] all;
        lock (_subjects)
        {
            if (_disposed) return;
            _disposed = true;
            all = _subjects.Values.ToArray();
            _subjects.Clear();
        }
        foreach (var s in all) ((IDisposable)s).Dispose();
    }
}
