using Engine.Injection;

namespace Tobrin.Items
{
    /// <summary>Base for components that act on the active item of one type.</summary>
    public class ItemActivatorBase : Behaviour
    {
        [Inject] protected ItemsManager ItemsManager = null!;

        public int typeId;

        protected override void Start() => ActivateItem();

        public virtual void ActivateItem() { }
    }
}
