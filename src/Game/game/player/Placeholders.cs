using Engine.Injection;

namespace Kavari
{
    /// <summary>Path-kit trigger hook kept from the template; it does nothing.</summary>
    public class PathTriggerControl : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;

        internal SignalBus SignalBus => _signalBus;
    }

    /// <summary>Level generator kept from the template; it has no behaviour.</summary>
    public class SimpleGenerator : Behaviour { }
}
