using Engine.Rendering;

namespace Tobrin.Items
{
    /// <summary>
    /// Scene visuals of the shipped items, built in code: a disc skin per disc item and a hat per hat item,
    /// each under an <see cref="ItemVisualActivator"/>; the progression's badges under an <see cref="ItemSelector"/>.
    /// </summary>
    public static class ItemVisuals
    {
        static Material Toon(string name, Color color, Texture? texture = null)
        {
            var shader = Shader.Find(BuiltinShaders.Toon) ?? Shader.Find(BuiltinShaders.Unlit)!;
            var m = new Material(shader) { name = name, color = color };
            if (texture is not null) m.mainTexture = texture;
            return m;
        }

        static GameObject Solid(string name, Mesh mesh, Material material, Transform parent, Vector3 position = default)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            go.transform.localPosition = position;
            return go;
        }

        /// <summary>
        /// Disc skins under <paramref name="model"/> (a disc of <paramref name="radius"/> lying in its xz plane):
        /// a rim and a face that carries the item's picture. <paramref name="defaultSkin"/> shows while none is worn.
        /// </summary>
        public static ItemVisualActivator AddDiscSkins(GameObject model, ItemType type, IEnumerable<Item> items, GameObject? defaultSkin, float radius = 0.3f)
        {
            var activator = model.AddComponent<ItemVisualActivator>();
            activator.itemType = type;
            activator.defaultItem = defaultSkin;
            foreach (var item in items.Where(i => i.itemType?.typeId == type.typeId))
            {
                var skin = BuildDiscSkin(item, model.transform, radius);
                skin.AddComponent<ItemVisual>().item = item;
                skin.SetActive(false);
            }
            return activator;
        }

        /// <summary>One disc skin: a rim in the accent colour and both faces showing the item's picture.</summary>
        public static GameObject BuildDiscSkin(Item item, Transform? parent, float radius = 0.3f)
        {
            var skin = parent is null ? new GameObject("Skin " + item.name) : new GameObject("Skin " + item.name, parent);
            Solid("Rim", Primitives.Cylinder(radius, radius * 0.23f, 32), Toon(item.name + " Rim", item.look.accent), skin.transform);
            var face = Toon(item.name + " Face", Color.white, item.previewFg?.texture);
            Solid("Top", Primitives.Disc(radius * 0.98f, 32), face, skin.transform, new Vector3(0, radius * 0.12f, 0));
            var bottom = Solid("Bottom", Primitives.Disc(radius * 0.98f, 32), face, skin.transform, new Vector3(0, -radius * 0.12f, 0));
            bottom.transform.localRotation = Mathx.Euler(180f, 0f, 0f);
            return skin;
        }

        /// <summary>Hats on a head: a cap, a crown or a party cone per hat item; nothing shows while none is worn.</summary>
        public static ItemVisualActivator AddHats(GameObject head, ItemType type, IEnumerable<Item> items, float size = 0.25f)
        {
            var activator = head.AddComponent<ItemVisualActivator>();
            activator.itemType = type;
            foreach (var item in items.Where(i => i.itemType?.typeId == type.typeId))
            {
                var hat = BuildHat(item, head.transform, size);
                hat.AddComponent<ItemVisual>().item = item;
                hat.SetActive(false);
            }
            return activator;
        }

        /// <summary>One hat, its base at the parent's origin: a cap, a crown or a party cone as the item's pattern says.</summary>
        public static GameObject BuildHat(Item item, Transform? parent, float size = 0.25f)
        {
            var hat = parent is null ? new GameObject("Hat " + item.name) : new GameObject("Hat " + item.name, parent);
            var main = Toon(item.name, item.look.color);
            var accent = Toon(item.name + " Accent", item.look.accent);
            switch (item.look.pattern)
            {
                case ItemPattern.Crown:
                    Solid("Band", Primitives.Cylinder(size * 0.8f, size * 0.45f, 24), main, hat.transform, new Vector3(0, size * 0.22f, 0));
                    for (int k = 0; k < 5; k++)
                    {
                        float a = k * MathF.Tau / 5f;
                        Solid("Point", Primitives.Sphere(size * 0.13f, 10, 8), accent, hat.transform, new Vector3(MathF.Sin(a) * size * 0.8f, size * 0.5f, MathF.Cos(a) * size * 0.8f));
                    }
                    break;
                case ItemPattern.Cone:
                    for (int k = 0; k < 4; k++)
                    {
                        float r = size * (0.7f - k * 0.16f);
                        Solid("Tier", Primitives.Cylinder(r, size * 0.3f, 20), (k & 1) == 0 ? main : accent, hat.transform, new Vector3(0, size * (0.15f + k * 0.3f), 0));
                    }
                    Solid("Tip", Primitives.Sphere(size * 0.12f, 10, 8), accent, hat.transform, new Vector3(0, size * 1.3f, 0));
                    break;
                default:
                    var dome = Solid("Dome", Primitives.Sphere(size * 0.85f, 20, 12), main, hat.transform, new Vector3(0, size * 0.05f, 0));
                    dome.transform.localScale = new Vector3(1f, 0.7f, 1f);
                    Solid("Brim", Primitives.Cylinder(size * 0.9f, size * 0.06f, 24), accent, hat.transform, new Vector3(0, 0, size * 0.35f));
                    break;
            }
            return hat;
        }

        /// <summary>One badge per progression position under <paramref name="parent"/>; the selector shows the current one.</summary>
        public static ItemSelector AddBadges(GameObject parent, IReadOnlyList<Item> progression, float radius = 0.12f)
        {
            var skins = new GameObject[progression.Count];
            for (int i = 0; i < progression.Count; i++)
            {
                var item = progression[i];
                var badge = BuildDiscSkin(item, parent.transform, radius);
                badge.name = "Badge " + item.name;
                badge.transform.localRotation = Mathx.Euler(-75f, 0f, 0f);
                skins[i] = badge;
            }
            var selector = parent.AddComponent<ItemSelector>();
            selector.skins = skins;
            if (progression.Count > 0) selector.itemType = progression[0].itemType;
            return selector;
        }
    }
}
