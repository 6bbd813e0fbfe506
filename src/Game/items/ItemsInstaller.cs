using Engine.Injection;
using Tobrin.Items;

/// <summary>Binds the item store and catalogue found in the context's hierarchy and declares the item signal.</summary>
public class ItemsInstaller : ScriptableObjectInstaller
{
    public class ItemSignals
    {
        /// <summary>The active item of type <see cref="TypeId"/> is now item <see cref="ItemId"/>.</summary>
        public class ActiveItemChanged
        {
            public int TypeId;
            public int ItemId;
        }
    }

    public override void InstallBindings()
    {
        Container.Bind<IItemStorage>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        Container.Bind<ItemsManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        Container.DeclareSignal<ItemSignals.ActiveItemChanged>().OptionalSubscriber();
    }
}
