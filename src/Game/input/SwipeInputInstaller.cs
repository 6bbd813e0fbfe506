using Engine.Injection;

namespace Tobrin
{
    /// <summary>Declares the swipe signal that both swipe schemes fire; it binds no scheme.</summary>
    [AssetMenu("Tobrin/Input/SwipeInputInstaller", "SwipeInputInstaller")]
    public class SwipeInputInstaller : ScriptableObjectInstaller
    {
        public class SwipeGestureSignal
        {
            public SwipeKind SwipeDirection;
        }

        public override void InstallBindings()
        {
            Container.DeclareSignal<SwipeGestureSignal>();
        }
    }
}
