/*
 * Builds TapPosition by hand because its mask comes through the constructor, then registers that
 * instance and its signal.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Makes the tap-position scheme with its layer mask, binds that instance and declares its signal.</summary>
    [AssetMenu("Tobrin/Input/TapPositionInstaller", "TapPositionInstaller")]
    public class TapPositionInstaller : ScriptableObjectInstaller
    {
        [Tooltip("The layer of objects to be selected")]
        public LayerMask selectionLayer;

        public class TapPositionSignal
        {
            public Vector3 Position;
        }

        public override void InstallBindings()
        {
            var tapPosition = new TapPosition(selectionLayer);
            Container.BindInterfacesAndSelfTo<TapPosition>().FromInstance(tapPosition).AsSingle();
            // The container did not construct this object, so its Inject fields, the haptics
            // manager and the bus, are filled through this queue; without it they would stay null.
            Container.QueueForInject(tapPosition);
            Container.DeclareSignal<TapPositionSignal>().OptionalSubscriber();
        }
    }
}
