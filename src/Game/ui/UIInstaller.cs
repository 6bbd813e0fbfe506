using Engine.Injection;

namespace Tobrin
{
    /// <summary>The "UI" scene's installer: the shared number utility and the star widgets of whoever asks for them.</summary>
    public class UIInstaller : MonoInstaller
    {
        public override void InstallBindings()
        {
            Container.Bind<UIUtils>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            // Each requester gets the stars on its own object and below, in hierarchy order.
            Container.Bind<IStar>().FromComponentsInChildren(excludeSelf: false, includeInactive: true).AsTransient();
        }
    }
}
