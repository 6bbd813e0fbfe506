/*
 * Sets up TapTransform as a single instance, gives it the mask chosen on this asset and declares
 * the signal it fires.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Binds the tap-transform scheme with its layer mask and declares its signal.</summary>
    [AssetMenu("Tobrin/Input/TapTransformInstaller", "TapTransformInstaller")]
    public class TapTransformInstaller : ScriptableObjectInstaller
    {
        [Tooltip("The layer of objects to be selected")]
        public LayerMask selectionLayer;

        public class TapTransformSignal
        {
            public Transform TapTransform = null!;
        }

        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<TapTransform>().AsSingle();
            // Bound by type with no id, matching the plain Inject on the mask field; the condition
            // keeps this mask to TapTransform.
            Container.BindInstance(selectionLayer).WhenInjectedInto<TapTransform>();
            Container.DeclareSignal<TapTransformSignal>().OptionalSubscriber();
        }
    }
}
