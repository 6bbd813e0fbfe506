using Engine.UI;

namespace Tobrin
{
    /// <summary>
    /// Marks interface elements whose presses belong to them alone: a press whose front-most element sits
    /// under a blocker never counts as the tap that starts the level (the shop's button and the open shop,
    /// so browsing the shop before play does not start the level behind it).
    /// </summary>
    public sealed class LevelStartBlocker : Behaviour
    {
        /// <summary>Whether the front-most interface element at <paramref name="screenPosition"/> is under an enabled blocker.</summary>
        public static bool Blocks(Vector2 screenPosition) =>
            EventSystem.TryGetFrontMost(screenPosition, out var hit)
            && hit.gameObject.GetComponentInParent<LevelStartBlocker>() is { isActiveAndEnabled: true };
    }
}
