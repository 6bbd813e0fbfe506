using Engine.Injection;

namespace Tobrin.Items
{
    /// <summary>
    /// Puts the item holders into a context (the game's project context, so the shop in the "UI" scene and
    /// the visuals in level scenes share one store): the store, the catalogue, the price rule and the linear
    /// progression, with the items installer and the progression's binding.
    /// </summary>
    public static class ItemsSetup
    {
        public static GameObject AddTo(Context context, ItemCatalogue? catalogue = null)
        {
            catalogue ??= ItemCatalogue.LoadShipped();
            var holder = new GameObject("Items", context.transform);
            holder.AddComponent<ItemsStorage>();
            holder.AddComponent<ItemsManager>().items = catalogue.ShopItems();
            holder.AddComponent<ItemCostOverride>();
            holder.AddComponent<ItemsManagerSimple>().unlockableItems = catalogue.ProgressionItems();
            context.AddInstaller(ScriptableObject.CreateInstance<ItemsInstaller>());
            context.AddInstaller(new ProgressionInstaller());
            return holder;
        }

        sealed class ProgressionInstaller : Installer
        {
            public override void InstallBindings() =>
                Container.Bind<ItemsManagerSimple>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        }
    }
}
