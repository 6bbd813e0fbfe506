using Engine.Physics;

namespace Kavari.Scenes
{
    /// <summary>
    /// The game's physics layers: what the tap ray may hit, and which layers never touch. The disc passes
    /// through the player, other discs and solid props (it cuts props through their slice zones), and through
    /// dead ragdolls, so one throw cuts every enemy on its line.
    /// </summary>
    public static class GameLayers
    {
        public const int Ground = 8, Player = 9, Disc = 10, Props = 11, SliceZone = 12, Enemies = 13, Gates = 14, DeadParts = 15;

        /// <summary>Layers a tap ray may hit: floors, props, enemies (alive or dead) and gates.</summary>
        public static int ClickableMask => (1 << Ground) | (1 << Props) | (1 << Enemies) | (1 << Gates) | (1 << DeadParts);

        /// <summary>Names the layers (once per process) and sets the layer matrix of the current runtime's physics.</summary>
        public static void Setup()
        {
            Define(Ground, "Ground");
            Define(Player, "Player");
            Define(Disc, "Disc");
            Define(Props, "Props");
            Define(SliceZone, "SliceZone");
            Define(Enemies, "Enemies");
            Define(Gates, "Gates");
            Define(DeadParts, "DeadParts");

            Physics.IgnoreLayerCollision(Disc, Player);
            Physics.IgnoreLayerCollision(Disc, Disc);
            Physics.IgnoreLayerCollision(Disc, Props);
            // A cut enemy's parts turn solid while the disc is still inside them.
            Physics.IgnoreLayerCollision(Disc, DeadParts);
            // Enemies, hostages and their projectiles stand inside their own and their neighbours' trigger volumes, and
            // cut parts fall through them; none of these listens for another: only discs and the player act on triggers.
            Physics.IgnoreLayerTriggers(Enemies, Enemies);
            Physics.IgnoreLayerTriggers(Enemies, DeadParts);
            // The one collision listener, the disc, reads its report during the callback and keeps nothing of it.
            Physics.reuseCollisionCallbacks = true;
            // Slice zones only ever meet discs.
            for (int layer = 0; layer < 32; layer++)
                if (layer != Disc) Physics.IgnoreLayerCollision(SliceZone, layer);
        }

        static void Define(int layer, string name)
        {
            if (LayerTable.LayerToName(layer) != name) LayerTable.Define(layer, name);
        }

        /// <summary>Puts an object and everything below it on a layer.</summary>
        public static void SetLayerRecursively(GameObject go, int layer)
        {
            go.layer = layer;
            foreach (var child in go.transform) SetLayerRecursively(child.gameObject, layer);
        }
    }
}
