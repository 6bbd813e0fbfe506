/*
 * Configures the tap-drag scheme: the masks set here reach TapDragInput by id, and the signal
 * classes carry its results to listeners. A press on an object gives TapTransformSignal, held
 * frames that hit something give DraggingTransformSignal, and a release gives DragEndSignal.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Binds the tap-drag scheme with its two layer masks and declares its three signals.</summary>
    [AssetMenu("Tobrin/Input/TapDragInstaller", "TapTransformInstaller")]
    public class TapDragInputInstaller : ScriptableObjectInstaller
    {
        public enum LayerType
        {
            Selection = 0,
            Object = 1,
        }

        [Tooltip("The layer of objects to be selected including floor layer")]
        public LayerMask selectionLayer;

        /// <summary>
        /// Needs to overlap the selection mask, since the ray is cast against that one first; a
        /// layer set here alone is never hit.
        /// </summary>
        [Tooltip("The layer of object")]
        public LayerMask objectLayer;

        public class TapTransformSignal
        {
            public Transform TapTransform = null!;
            /// <summary>The hit point.</summary>
            public Vector3 TapPosition;
        }

        public class DraggingTransformSignal
        {
            public TapDragInput.CursorOver CursorOver;
            /// <summary>
            /// The transform under the pointer in this frame: the floor's own when CursorOver is
            /// Floor.
            /// </summary>
            public Transform DraggingTransform = null!;
            /// <summary>The hit point.</summary>
            public Vector3 DragPosition;
        }

        public class DragEndSignal { }

        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<TapDragInput>().AsSingle();
            Container.BindInstance(selectionLayer).WithId(LayerType.Selection).WhenInjectedInto<TapDragInput>();
            Container.BindInstance(objectLayer).WithId(LayerType.Object).WhenInjectedInto<TapDragInput>();
            Container.DeclareSignal<TapTransformSignal>().OptionalSubscriber();
            Container.DeclareSignal<DraggingTransformSignal>().OptionalSubscriber();
            Container.DeclareSignal<DragEndSignal>().OptionalSubscriber();
        }
    }
}
