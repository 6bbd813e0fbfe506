using Engine.Animation;
using Engine.Audio;
using Engine.Characters;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;

namespace Kavari.Scenes
{
    /// <summary>What the player prefab is made of.</summary>
    public sealed class PlayerParts
    {
        public required Player Player;
        public required WeaponShooter Shooter;
        public required PlayerHand Hand;
        public required Transform Model;
    }

    /// <summary>
    /// The game's prefabs made in code: the disc template, the player's character with its throwing hand,
    /// multiplier gates and sliceable props.
    /// </summary>
    public static class GamePrefabs
    {
        static Weapon? _disc;
        static EngineRuntime? _discRuntime;

        public static Material Toon(string name, Color color, bool outline = false)
        {
            var shader = Shader.Find(outline ? BuiltinShaders.ToonOutline : BuiltinShaders.Toon) ?? Shader.Find(BuiltinShaders.Unlit)!;
            return new Material(shader) { name = name, color = color };
        }

        static GameObject Solid(string name, Mesh mesh, Material material, Transform parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            return go;
        }

        // Worn items: disc skins and hats from the shop's catalogue.

        const int DiscSkinType = 0, HatType = 1;

        static Tobrin.Items.Item[] ShopItemsOfType(int typeId) =>
            Tobrin.Items.ItemCatalogue.LoadShipped().ShopItems().Where(i => i.itemType?.typeId == typeId).ToArray();

        // The disc

        /// <summary>The disc template of the current runtime (made once): model with spin, trail, two colliders, body, blade and bounce sound.</summary>
        public static Weapon DiscTemplate()
        {
            if (_disc.IsAlive() && ReferenceEquals(_discRuntime, EngineRuntime.Current)) return _disc!;
            var root = GameObject.CreateTemplate("Disc");
            root.AddComponent<InjectOnCreate>();
            var body = root.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.isKinematic = true;
            body.drag = 0f;
            body.angularDrag = 0f;
            body.mass = 0.3f;
            var audio = root.AddComponent<AudioSource>();
            audio.playOnAwake = false;
            audio.volume = 0.6f;
            root.AddComponent<DiscBlade>().enabled = false;

            var model = new GameObject("Model", root.transform);
            // The plain disc shows while no disc skin is worn.
            var plain = new GameObject("Default Skin", model.transform);
            Solid("Rim", Primitives.Cylinder(0.3f, 0.07f, 32), Toon("Disc Rim", new Color(0.98f, 0.78f, 0.18f), outline: true), plain.transform);
            Solid("Hub", Primitives.Cylinder(0.13f, 0.09f, 20), Toon("Disc Hub", new Color(0.95f, 0.36f, 0.28f)), plain.transform);
            var skins = ShopItemsOfType(DiscSkinType);
            if (skins.Length > 0) Tobrin.Items.ItemVisuals.AddDiscSkins(model, skins[0].itemType!, skins, plain);
            var spin = model.AddComponent<AutoRotate>();
            spin.enabled = false;

            var trail = new GameObject("Trail", root.transform).AddComponent<TrailRenderer>();
            trail.time = 0.3f;
            trail.startWidth = 0.45f;
            trail.endWidth = 0f;
            trail.minVertexDistance = 0.15f;
            trail.startColor = new Color(1f, 0.93f, 0.55f, 0.85f);
            trail.endColor = new Color(1f, 0.55f, 0.35f, 0f);
            trail.emitting = false;

            var longTail = new GameObject("LongTailCollider", root.transform).AddComponent<CapsuleCollider>();
            longTail.direction = 2;
            longTail.radius = 0.3f;
            longTail.height = 1.2f;
            longTail.center = new Vector3(0, 0, -0.3f);
            var normal = new GameObject("NormalCollider", root.transform).AddComponent<SphereCollider>();
            normal.radius = 0.3f;
            normal.gameObject.SetActive(false);

            var weapon = root.AddComponent<Weapon>();
            weapon._autoRotate = spin;
            weapon.wallImpactClip = AudioClip.Tone(880f, 0.08f, 0.4f);
            weapon.longTailCollider = longTail;
            weapon.normalCollider = normal;
            GameLayers.SetLayerRecursively(root, GameLayers.Disc);

            _discRuntime = EngineRuntime.Current;
            return _disc = weapon;
        }

        // The player

        /// <summary>
        /// The player's character under <paramref name="root"/>: the humanoid with its throwing hand (idle and
        /// throw clips on a clip player), the disc socket in the right hand, and on the root the scene handle and
        /// the throwing input. <paramref name="body"/> is where the model hangs (an aiming object, or the root).
        /// </summary>
        public static PlayerParts BuildPlayer(GameObject root, Transform? body = null)
        {
            var h = HumanoidFactory.Create(HumanoidStyle.Player, body ?? root.transform, ragdoll: false, sensors: false);
            Object.DestroyImmediate(h.Animator);
            var model = h.Model;
            model.AddComponent<ClipPlayer>();
            var hand = model.AddComponent<PlayerHand>();
            hand.idleClip = HumanoidClips.MakeHandIdle();
            hand.throwClip = HumanoidClips.MakeThrow();
            hand.throwSpeed = 2f;

            var shooter = root.AddComponent<WeaponShooter>();
            shooter.weaponHolder = h.Skeleton.Sockets[HumanoidRig.PropSocket];
            shooter.weaponTemplate = DiscTemplate();
            shooter.clickableMask = GameLayers.ClickableMask;

            var hats = ShopItemsOfType(HatType);
            if (hats.Length > 0) Tobrin.Items.ItemVisuals.AddHats(h.Skeleton.Sockets[HumanoidRig.AccessorySocket].gameObject, hats[0].itemType!, hats);

            var player = root.AddComponent<Player>();
            player.playerHead = h.Skeleton[HumanBone.Head];
            player.weaponShooter = shooter;

            GameLayers.SetLayerRecursively(root, GameLayers.Player);
            return new PlayerParts { Player = player, Shooter = shooter, Hand = hand, Model = model.transform };
        }

        // Gates

        /// <summary>
        /// A multiplier gate: an upright frame with a glass panel the disc passes through (a "Collectible"
        /// trigger, spent on use), or, when <paramref name="solid"/>, a floor pad the disc bounces off and that
        /// multiplies again after its rest. The label above reads "X" and the multiplier.
        /// </summary>
        public static DiscMultiplier BuildGate(Transform? parent, Vector3 position, Quaternion rotation, int multiplier, bool solid)
        {
            var gate = parent is null ? new GameObject($"Gate x{multiplier}") : new GameObject($"Gate x{multiplier}", parent);
            gate.transform.SetPositionAndRotation(position, rotation);
            var frame = Toon("Gate Frame", new Color(0.36f, 0.37f, 0.62f), outline: true);
            var glass = Toon("Gate Glass", solid ? new Color(0.45f, 0.95f, 0.7f, 0.85f) : new Color(0.55f, 0.85f, 1f, 0.55f));
            glass.renderQueue = 3000;
            // The collider, the tag and the gate component sit on the gate's own object, so a spent gate goes as a whole.
            float labelHeight;
            if (solid)
            {
                Solid("Pad", Primitives.Box(new Vector3(2.6f, 0.12f, 2.6f)), glass, gate.transform).transform.localPosition = new Vector3(0, 0.06f, 0);
                Solid("Rim", Primitives.Box(new Vector3(2.9f, 0.08f, 2.9f)), frame, gate.transform).transform.localPosition = new Vector3(0, 0.02f, 0);
                var pad = gate.AddComponent<BoxCollider>();
                pad.size = new Vector3(2.6f, 0.12f, 2.6f);
                pad.center = new Vector3(0, 0.06f, 0);
                gate.tag = Weapon.FloorTag;
                labelHeight = 1.1f;
            }
            else
            {
                Solid("Post", Primitives.Box(new Vector3(0.25f, 2.6f, 0.25f)), frame, gate.transform).transform.localPosition = new Vector3(-1.4f, 1.3f, 0);
                Solid("Post", Primitives.Box(new Vector3(0.25f, 2.6f, 0.25f)), frame, gate.transform).transform.localPosition = new Vector3(1.4f, 1.3f, 0);
                Solid("Bar", Primitives.Box(new Vector3(3.05f, 0.25f, 0.25f)), frame, gate.transform).transform.localPosition = new Vector3(0, 2.6f, 0);
                Solid("Panel", Primitives.Box(new Vector3(2.55f, 2.3f, 0.06f)), glass, gate.transform).transform.localPosition = new Vector3(0, 1.35f, 0);
                var trigger = gate.AddComponent<BoxCollider>();
                trigger.size = new Vector3(2.55f, 2.3f, 0.4f);
                trigger.center = new Vector3(0, 1.35f, 0);
                trigger.isTrigger = true;
                gate.tag = Weapon.CollectibleTag;
                labelHeight = 3.2f;
            }
            var multiplierComponent = gate.AddComponent<DiscMultiplier>();
            multiplierComponent.multiplier = Math.Clamp(multiplier, 2, 5);
            var label = new GameObject("Label", gate.transform).AddComponent<TextLabel>();
            label.transform.localPosition = new Vector3(0, labelHeight, 0);
            label.fontSize = 0.8f;
            label.color = Color.white;
            multiplierComponent.multiplyText = label;
            GameLayers.SetLayerRecursively(gate, GameLayers.Gates);
            return multiplierComponent;
        }

        // Props

        /// <summary>Cut-face colours of the props: fresh wood, light clay and a warm inside.</summary>
        public static readonly Color[] CutFaceColors =
        {
            new(1f, 0.86f, 0.55f), new(0.99f, 0.72f, 0.45f), new(0.96f, 0.58f, 0.42f),
        };

        /// <summary>
        /// A sliceable prop ("crate", "barrel" or "vase") standing at <paramref name="position"/>: a body made of
        /// stacked slabs (so each half keeps what lies on its side), a slice zone the disc blade cuts through,
        /// the dead look and the cut-face colours.
        /// </summary>
        public static ObjectSliced BuildProp(Transform? parent, string kind, Vector3 position, Quaternion rotation, Vector3 scale, Color color)
        {
            var root = parent is null ? new GameObject($"Prop {kind}") : new GameObject($"Prop {kind}", parent);
            root.transform.SetPositionAndRotation(position, rotation);
            root.transform.localScale = scale;

            Mesh mesh; Vector3 size; float lift;
            switch (kind)
            {
                case "barrel": mesh = Primitives.Cylinder(0.45f, 1.2f, 24); size = new Vector3(0.9f, 1.2f, 0.9f); lift = 0.6f; break;
                case "vase": mesh = VaseMesh(); size = new Vector3(0.7f, 1.1f, 0.7f); lift = 0f; break;
                default: kind = "crate"; mesh = Primitives.Box(1f); size = Vector3.One; lift = 0.5f; break;
            }
            var texture = Stripes(kind);
            var material = Toon($"{kind} Body", color, outline: true);
            material.mainTexture = texture;
            var visual = Solid("Mesh", mesh, material, root.transform);
            visual.transform.localPosition = new Vector3(0, lift, 0);

            var body = root.AddComponent<Rigidbody>();
            body.mass = 2f;
            body.maxDepenetrationVelocity = 2f;
            const int slabs = 4;
            for (int i = 0; i < slabs; i++)
            {
                var slab = new GameObject($"Slab {i}", root.transform).AddComponent<BoxCollider>();
                slab.size = new Vector3(size.X * 0.95f, size.Y / slabs, size.Z * 0.95f);
                slab.transform.localPosition = new Vector3(0, (i + 0.5f) * size.Y / slabs, 0);
            }
            body.mass = 2f;

            var zone = new GameObject("Slice Zone", root.transform);
            zone.transform.localPosition = new Vector3(0, size.Y * 0.5f, 0);
            var zoneCollider = zone.AddComponent<BoxCollider>();
            zoneCollider.size = size * 1.1f;
            zoneCollider.isTrigger = true;
            zone.AddComponent<SliceSensor>().watched = zoneCollider;

            var slicer = root.AddComponent<DiscObjectSlicer>();
            slicer.cutFaceMaterial = Toon("Cut Face", new Color(0.97f, 0.95f, 0.9f));
            var look = visual.AddComponent<SliceableObjectVisual>();
            look.Validate();
            look.Init(new List<Color>(CutFaceColors));
            var sliced = root.AddComponent<ObjectSliced>();
            sliced.meshRenderer = visual.GetComponent<MeshRenderer>();
            sliced.sliceableObjectVisual = look;

            GameLayers.SetLayerRecursively(root, GameLayers.Props);
            zone.layer = GameLayers.SliceZone;
            return sliced;
        }

        /// <summary>A round-bellied vase standing on its base, turned from a profile.</summary>
        static Mesh VaseMesh()
        {
            float[] r = { 0.22f, 0.33f, 0.36f, 0.3f, 0.18f, 0.15f, 0.2f };
            float[] y = { 0f, 0.2f, 0.42f, 0.65f, 0.85f, 0.98f, 1.1f };
            const int seg = 24;
            var v = new List<Vector3>();
            var t = new List<int>();
            for (int i = 0; i < r.Length; i++)
                for (int s = 0; s < seg; s++)
                {
                    float a = s * MathF.PI * 2f / seg;
                    v.Add(new Vector3(MathF.Cos(a) * r[i], y[i], MathF.Sin(a) * r[i]));
                }
            for (int i = 0; i < r.Length - 1; i++)
                for (int s = 0; s < seg; s++)
                {
                    int a = i * seg + s, b = i * seg + (s + 1) % seg, c = a + seg, d = b + seg;
                    t.AddRange(new[] { a, c, b, b, c, d });
                }
            int bottom = v.Count;
            v.Add(Vector3.Zero);
            for (int s = 0; s < seg; s++) t.AddRange(new[] { bottom, s, (s + 1) % seg });
            int top = v.Count;
            v.Add(new Vector3(0, y[^1], 0));
            int last = (r.Length - 1) * seg;
            for (int s = 0; s < seg; s++) t.AddRange(new[] { top, last + (s + 1) % seg, last + s });
            return Primitives.Flatten(Primitives.FromArrays(v.ToArray(), t.ToArray(), name: "Vase"));
        }

        /// <summary>A light plank or band pattern that the dead look strips off.</summary>
        static Texture2D Stripes(string kind)
        {
            const int n = 32;
            var tex = new Texture2D(n, n) { name = kind + " Pattern" };
            for (int yy = 0; yy < n; yy++)
                for (int xx = 0; xx < n; xx++)
                {
                    bool line = kind == "crate" ? (xx % 8 == 0 || yy % 16 == 0) : yy % 11 == 0;
                    tex.SetPixel(xx, yy, line ? new Color(0.72f, 0.72f, 0.72f) : Color.white);
                }
            tex.Apply();
            return tex;
        }
    }
}
