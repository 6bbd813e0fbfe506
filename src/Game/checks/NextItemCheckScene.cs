using Engine.Rendering;
using Tobrin.Items;

namespace Kavari.Checks;

/// <summary>
/// The next-item panel as the win screen shows it ("next-item-check"), on the shop check's backdrop,
/// with the game's item store and progression.
/// </summary>
public static class NextItemCheckScene
{
    public const string Name = "next-item-check";

    public static void Build(Scene scene)
    {
        var canvas = ShopCheckScene.Backdrop();
        var card = ShopScreen.Place(canvas.transform, "Card", new(0.5f), Vector2.Zero, new(860, 520));
        ShopScreen.Rounded(card, Color.white, 56);
        NextItemPanel.Build(card.transform, new Vector2(0, 0)).gameObject.AddComponent<PrepareAtStart>();
    }

    // As the win screen does: prepare, then play.
    sealed class PrepareAtStart : Behaviour
    {
        protected override void Start()
        {
            var view = GetComponent<ItemUnlockableView>()!;
            view.Prepare(0, 0);
            view.Show();
        }
    }
}
