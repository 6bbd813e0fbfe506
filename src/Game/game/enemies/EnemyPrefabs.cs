/*
 * Builds enemies, hostages and the projectile in code, without prefab assets. BuildEnemy and
 * BuildHostage both make a root with its gameplay components, create a humanoid below it, and pass
 * that to Dress, which adds what the two share and returns the parts that EnemyCharacter or
 * VictimCharacter must point to. BuildEnemy then hangs weapon, hats and shield on the skeleton's
 * sockets. The Enemies layer is set on the whole tree only after these children exist. Guns share
 * one projectile template, held in static fields for the current runtime.
 */
using Engine.Characters;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Kavari.Scenes;

namespace Kavari
{
    /// <summary>The kinds of enemy the prefabs build.</summary>
    public enum EnemyKind { Walker, Shooter, Shielded }

    /// <summary>What one enemy of a level is: its kind and the values its components take.</summary>
    public sealed class EnemySpec
    {
        public EnemyKind kind = EnemyKind.Walker;
        public bool isStatic;
        /// <summary>
        /// This and the next three fields go to EnemyMover, so they do nothing for a Shooter. The
        /// 1.2 replaces the mover's own default of 10.
        /// </summary>
        public float moveSpeed = 1.2f;
        public float rotationSpeed = 10f;
        public bool canMove = true;
        public bool canRotate = true;
        /// <summary>
        /// The fields from here to shooterRotationSpeed are copied to EnemyShooter and are ignored
        /// for the other kinds.
        /// </summary>
        public float shootAfterActivation = 1f;
        public float shootableSpeed = 5f;
        public bool canShoot = true;
        public ShootTarget shootTarget = ShootTarget.Player;
        public Victim? victimTarget;
        public bool rotateToTarget = true;
        public float shooterRotationSpeed = 4f;
        /// <summary>
        /// Read only for the Shielded kind.
        /// </summary>
        public int shieldHealth = 3;
        /// <summary>
        /// Goes to the slicer together with convertToRagdoll, for each kind of enemy; hostages use
        /// a fixed 3 and true instead.
        /// </summary>
        public int maxSliceCount = 3;
        public bool convertToRagdoll = true;
        /// <summary>"melee", "range" or "none"; empty: the kind's own (a shooter holds a gun, the others a club).</summary>
        public string weapon = "";
        public bool marker;
        /// <summary>
        /// Has an effect only when marker is true, since no TargetViewer is made otherwise.
        /// </summary>
        public bool markerOnStart = true;
    }

    /// <summary>
    /// Enemy and hostage prefabs made in code on the humanoid characters: the root with its features, the touch
    /// collider and the shield's collider outside the model (they need injection and must stay single), and
    /// the model with the slicer, ragdoll, looks, faces, props and accessories.
    /// </summary>
    public static class EnemyPrefabs
    {
        /// <summary>Each ragdoll's mass: heavy enough that the upper half flies, not far.</summary>
        public const float RagdollMass = 60f;

        /// <summary>
        /// The cached template and the runtime it was made in. They are written together, and
        /// ProjectileTemplate reuses the first only while the second is still current.
        /// </summary>
        static EnemyShootable? _projectile;
        static EngineRuntime? _projectileRuntime;

        /// <summary>
        /// The palette EnemyColors draws one cut colour from for each character. The array itself
        /// is shared by all characters, so changing an entry at run time would affect them all.
        /// </summary>
        static readonly Color[] DeadSectionColors = { new(0.85f, 0.16f, 0.2f), new(0.93f, 0.3f, 0.36f), new(0.78f, 0.1f, 0.28f) };
        static readonly Color[] SkinColors = { new(0.98f, 0.78f, 0.62f), new(0.87f, 0.64f, 0.48f), new(0.66f, 0.46f, 0.32f), new(0.99f, 0.85f, 0.72f) };

        static Material Toon(string name, Color c, bool outline = false) => GamePrefabs.Toon(name, c, outline);

        /// <summary>
        /// Makes a visible child with no collider or body; callers add those when the piece needs
        /// physics. It sits at the parent's origin until the caller moves it.
        /// </summary>
        static GameObject Solid(string name, Mesh mesh, Material material, Transform parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            return go;
        }

        /// <summary>
        /// The style chosen here also supplies the height and girth that size the colliders and
        /// place the marker. A kind without its own arm gets the Walker style.
        /// </summary>
        public static HumanoidStyle StyleOf(EnemyKind kind) => kind switch
        {
            EnemyKind.Shooter => HumanoidStyle.Shooter,
            EnemyKind.Shielded => HumanoidStyle.Shielded,
            _ => HumanoidStyle.Walker,
        };

        /// <summary>An enemy standing at <paramref name="position"/> under <paramref name="parent"/> (its group).</summary>
        public static Enemy BuildEnemy(Transform parent, EnemySpec spec, Vector3 position, Quaternion rotation, string? name = null)
        {
            // Without a name the kind is used, for example "Enemy Shooter".
            var root = new GameObject(name ?? $"Enemy {spec.kind}", parent);
            root.transform.SetPositionAndRotation(position, rotation);

            // Feature order decides the order of waking and of death.
            var enemy = root.AddComponent<Enemy>();
            enemy.isStatic = spec.isStatic;
            root.AddComponent<EnemyStats>();
            root.AddComponent<EnemySlice>();
            // An enemy gets either a shooter or a mover, never both. Shielded enemies fall into
            // the second branch and walk.
            if (spec.kind == EnemyKind.Shooter)
            {
                var s = root.AddComponent<EnemyShooter>();
                s.shootAfterActivation = spec.shootAfterActivation;
                s.shootableSpeed = spec.shootableSpeed;
                s.canShoot = spec.canShoot;
                s.shootTarget = spec.shootTarget;
                s.victimTarget = spec.victimTarget;
                s.rotateToTarget = spec.rotateToTarget;
                s.rotationSpeed = spec.shooterRotationSpeed;
            }
            else
            {
                var m = root.AddComponent<EnemyMover>();
                m.moveSpeed = spec.moveSpeed;
                m.rotationSpeed = spec.rotationSpeed;
                m.canMove = spec.canMove;
                m.canRotate = spec.canRotate;
            }
            var sensor = root.AddComponent<EnemySensor>();
            root.AddComponent<EnemyReaction>();

            var style = StyleOf(spec.kind);
            // A capsule as tall as the style with its centre at half that height, so it stands on
            // the root's origin: a height of 1.8 puts the centre at 0.9 and spans 0 to 1.8. Its
            // radius factor of 0.32 is slightly larger than the 0.3 of the model's own capsule in
            // Dress.
            var touch = new GameObject("TouchCollider", root.transform).AddComponent<CapsuleCollider>();
            touch.isTrigger = true;
            touch.radius = 0.32f * style.girth;
            touch.height = style.height;
            touch.center = new Vector3(0, style.height * 0.5f, 0);
            sensor.touchCollider = touch;

            // The ragdoll must be requested, because Dress divides by the summed mass of its
            // bodies.
            var h = HumanoidFactory.Create(style, root.transform, ragdoll: true, sensors: false);
            var model = h.Model;
            model.name = "Model";
            model.tag = "Enemy";
            var character = Dress(h, spec.maxSliceCount, spec.convertToRagdoll, shielded: spec.kind == EnemyKind.Shielded, out var colors, out var face, out var holder, out var head);
            // Added after Dress, which creates the four parts wired in here.
            var ec = model.AddComponent<EnemyCharacter>();
            ec.perfectTrigger = head;
            ec.enemyColors = colors;
            ec.enemyReactionFace = face;
            ec.ragdollHolder = holder;
            _ = character;

            // An empty value falls back to the kind's default, and a filled one overrides it, so a
            // Walker given "range" holds a gun and still walks. Anything other than "range" or
            // "melee", such as "none", matches neither branch and leaves the hands free.
            string weapon = string.IsNullOrEmpty(spec.weapon) ? (spec.kind == EnemyKind.Shooter ? "range" : "melee") : spec.weapon;
            if (weapon == "range") AddGun(h);
            else if (weapon == "melee") AddClub(h);
            AddAccessories(h);
            // Needs the root as well as the humanoid, because the shield's collider is placed
            // outside the model.
            if (spec.kind == EnemyKind.Shielded) AddShield(h, root.transform, spec.shieldHealth);

            model.AddComponent<SliceSensorSetup>();
            // Reaches only children that exist by now, so weapon, hats and shield have to be added
            // earlier. The marker is made below and is not given the Enemies layer by this call.
            GameLayers.SetLayerRecursively(root, GameLayers.Enemies);

            if (spec.marker)
            {
                var marker = new GameObject("Marker", root.transform);
                // Floats 0.75 above the top of the style: 2.55 up for a height of 1.8. The half
                // turn about X on the next line flips the arrow upside down, so it points at the
                // enemy.
                marker.transform.localPosition = new Vector3(0, style.height + 0.75f, 0);
                marker.transform.localRotation = Mathx.Euler(180f, 0f, 0f);
                var arrowLook = Toon("Marker", new Color(1f, 0.85f, 0.2f), outline: true);
                arrowLook.SetColor("_OutlineColor", Color.white);
                arrowLook.SetFloat("_Outline", 6f);
                var arrow = Solid("Arrow", Primitives.Cylinder(0.22f, 0.4f, 3), arrowLook, marker.transform);
                // The viewer sits on the marker parent while the renderer it controls is on the
                // arrow child; MarkerBlink then links that viewer to the outline blinker on the
                // same arrow.
                var viewer = marker.AddComponent<TargetViewer>();
                viewer.enemy = enemy;
                viewer.showOnStart = spec.markerOnStart;
                viewer.markerImage = arrow.GetComponent<MeshRenderer>();
                marker.AddComponent<AutoRotate>();
                var blinker = arrow.AddComponent<Tobrin.OutlineBlinker>();
                blinker.targetRenderer = arrow.GetComponent<MeshRenderer>();
                var blink = marker.AddComponent<Kavari.MarkerBlink>();
                (blink.viewer, blink.blinker) = (viewer, blinker);
            }
            return enemy;
        }

        /// <summary>A hostage at <paramref name="position"/> under its group, calling for help until the group is cleared.</summary>
        public static Victim BuildHostage(Transform parent, Vector3 position, Quaternion rotation, bool underThreat = true, string help = "HELP!")
        {
            var root = new GameObject("Hostage", parent);
            root.transform.SetPositionAndRotation(position, rotation);
            var victim = root.AddComponent<Victim>();
            // Hostages carry the same EnemySlice as enemies, but here Victim is handed the
            // reference directly.
            victim.enemySlice = root.AddComponent<EnemySlice>();
            victim.underThreat = underThreat;

            var style = HumanoidStyle.Hostage;
            var label = new GameObject("HelpText", root.transform).AddComponent<TextLabel>();
            label.transform.localPosition = new Vector3(0, style.height + 0.5f, 0);
            label.text = help;
            label.fontSize = 0.6f;
            label.color = new Color(1f, 0.95f, 0.4f);
            victim.helpText = label.transform;

            var particle = new GameObject("HappyParticle", root.transform).AddComponent<ParticleSystem>();
            particle.transform.localPosition = new Vector3(0, style.height + 0.2f, 0);
            // Stays silent until something plays it. With a zero rate, no loop and one burst at
            // time 0, each play gives a single puff of 24 particles that live for 1 s.
            particle.playOnAwake = false;
            particle.loop = false;
            particle.duration = 0.6f;
            particle.rateOverTime = 0f;
            particle.bursts = new[] { new ParticleBurst(0f, 24) };
            particle.startLifetime = 1f;
            particle.startSpeed = 3f;
            particle.startSize = 0.18f;
            particle.gravityModifier = 0.6f;
            particle.startColor = new Color(1f, 0.86f, 0.3f);
            victim.happyParticle = particle;

            var h = HumanoidFactory.Create(style, root.transform, ragdoll: true, sensors: false);
            h.Model.name = "Model";
            // Hostages always take three slices, the ragdoll conversion and the plain animator.
            // The head collider is discarded because nothing on a hostage is wired to it, though
            // Dress still creates the trigger.
            Dress(h, 3, true, shielded: false, out var colors, out var face, out var holder, out _);
            var vc = h.Model.AddComponent<VictimCharacter>();
            vc.animator = h.Animator;
            vc.enemyColors = colors;
            vc.enemyReactionFace = face;
            vc.ragdollHolder = holder;
            // The face socket moves with the skeleton, so this follows the animated head rather
            // than the root.
            victim.head = h.Skeleton.Sockets[HumanoidRig.FaceSocket];
            h.Model.AddComponent<SliceSensorSetup>();
            GameLayers.SetLayerRecursively(root, GameLayers.Enemies);
            return victim;
        }

        // The model's own components: slicer, ragdoll holder and set-up, animation, looks, faces, own collider and head trigger.
        static EnemySlicerFast Dress(HumanoidInstance h, int maxSliceCount, bool convert, bool shielded,
            out EnemyColors colors, out EnemyReactionFace face, out RagdollHolder holder, out Collider head)
        {
            var model = h.Model;
            var style = h.Rig.Style;
            var slicer = model.AddComponent<EnemySlicerFast>();
            slicer._maxSliceCount = maxSliceCount;
            slicer._convertToRagdoll = convert;
            slicer.cutFaceMaterial = Toon("Cut Face", new Color(0.9f, 0.25f, 0.3f));

            // Heavier parts than the builder's default, so the cut's push reads as a tumble.
            float scale = RagdollMass / h.Ragdoll.Sum(b => b.mass);
            // Scales all parts by one factor, which keeps their proportions and brings the total
            // to RagdollMass. If the builder's masses add up to 20, the factor is 3 and a part of
            // 4 becomes 12. At least one body with mass is required, or the division has no usable
            // result.
            foreach (var b in h.Ragdoll) b.mass *= scale;

            holder = model.AddComponent<RagdollHolder>();
            var setter = model.AddComponent<Tobrin.RagdollSetter>();
            // Both flags are set before the two update calls below. The model's own capsule, the
            // head trigger and the props do not exist yet at this point and set their own trigger
            // and kinematic state.
            setter.isTrigger = true;
            setter.isKinematic = true;
            setter.UpdateRigidBodies(false);
            setter.UpdateColliders(false);

            // The shielded variant adds SetHit to the common states, and the variable is typed as
            // the base class so the rest of the set-up is the same for both.
            var animator = shielded ? model.AddComponent<EnemyAnimatorShielded>() : model.AddComponent<EnemyAnimator>();
            // Takes the Animator from the model object itself, not from its children; if there is
            // none, Play does nothing.
            animator.GetReferences();

            h.Body.gameObject.AddComponent<DeadableRenderer>().rend = h.Body;
            // Lists the body, skin and accent slots to turn grey. A cut face appended later is
            // found by its CutFace component and needs no entry here.
            h.Body.GetComponent<DeadableRenderer>()!.deadableIndices.AddRange(new[] { HumanoidRig.BodySubMesh, HumanoidRig.SkinSubMesh, HumanoidRig.AccentSubMesh });
            var skin = h.Body.gameObject.AddComponent<SkinRenderer>();
            skin.skinMesh = h.Body;
            // The same slot as in the list above, so the tint picked at creation is faded to grey
            // at death.
            skin.skinMatIndex = HumanoidRig.SkinSubMesh;
            // Sits on the model, above the body mesh, because it finds the skin and deadable
            // renderers by searching its children.
            colors = model.AddComponent<EnemyColors>();
            colors.deadSectionColors = DeadSectionColors;
            colors.randomSkin = true;
            colors.skinColors = SkinColors;

            face = model.AddComponent<EnemyReactionFace>();
            // One renderer per set, so ShowOne has no choice to make. The Happy face fills
            // dodgeRenderers, the set shown for Reaction.Happy.
            face.normalRenderers = new Renderer[] { h.Faces[FaceKind.Normal].GetComponent<MeshRenderer>()! };
            face.hitRenderers = new Renderer[] { h.Faces[FaceKind.Hit].GetComponent<MeshRenderer>()! };
            face.dodgeRenderers = new Renderer[] { h.Faces[FaceKind.Happy].GetComponent<MeshRenderer>()! };

            // A trigger over the model's full height, standing on its origin in the same way as
            // the touch capsule on the root.
            var own = model.AddComponent<CapsuleCollider>();
            own.isTrigger = true;
            own.radius = 0.3f * style.girth;
            own.height = style.height;
            own.center = new Vector3(0, style.height * 0.5f, 0);

            var headObj = new GameObject("HeadTrigger", h.Skeleton[HumanBone.Head]);
            // Reuses the face socket's local position under the head bone, so the sphere is
            // centred on the face only as long as that socket is a direct child of the same bone.
            headObj.transform.localPosition = h.Skeleton.Sockets[HumanoidRig.FaceSocket].localPosition;
            var sphere = headObj.AddComponent<SphereCollider>();
            // Reaches 15 percent past the head: a head radius of 0.2 gives 0.23.
            sphere.radius = h.Rig.HeadRadius * 1.15f;
            sphere.isTrigger = true;
            headObj.AddComponent<PerfectTrigger>();
            head = sphere;

            // Called last, once the colliders and components added here are in place; only weapon,
            // hats and shield come later.
            holder.GetReferences();
            return slicer;
        }

        static void AddClub(HumanoidInstance h)
        {
            var socket = h.Skeleton.Sockets[HumanoidRig.PropSocket];
            var club = Solid("Club", Primitives.Cylinder(0.055f, 0.75f, 10), Toon("Club", new Color(0.55f, 0.36f, 0.22f), outline: true), socket);
            club.transform.localPosition = new Vector3(0, -0.1f, 0.28f);
            // Tilts the upright cylinder by 80 degrees, so the club lies nearly flat in the hand
            // instead of standing up.
            club.transform.localRotation = Mathx.Euler(80f, 0f, 0f);
            // The box is 0.12 wide against a club 0.11 across (twice the 0.055 radius) and has the
            // same length of 0.75.
            WeaponBody(club, new Vector3(0.12f, 0.75f, 0.12f));
            club.AddComponent<EnemyWeaponMelee>();
        }

        static void AddGun(HumanoidInstance h)
        {
            var socket = h.Skeleton.Sockets[HumanoidRig.PropSocket];
            var gun = Solid("Blaster", Primitives.Box(new Vector3(0.12f, 0.16f, 0.5f)), Toon("Blaster", new Color(0.25f, 0.27f, 0.33f), outline: true), socket);
            gun.transform.localPosition = new Vector3(0, -0.02f, 0.2f);
            WeaponBody(gun, new Vector3(0.12f, 0.16f, 0.5f));
            var muzzle = new GameObject("Muzzle", gun.transform);
            // The gun's half length is 0.25, so the muzzle at 0.35 sits 0.1 beyond it and shots
            // start clear of the barrel.
            muzzle.transform.localPosition = new Vector3(0, 0.02f, 0.35f);
            var range = gun.AddComponent<EnemyWeaponRange>();
            range.shootableOrigin = muzzle.transform;
            // Each gun gets the same template object, so a change to it would show in the shots of
            // every enemy.
            range.shootableTemplate = ProjectileTemplate();
        }

        /// <summary>
        /// Makes a held prop follow the hand: a kinematic body is not moved by gravity or impacts,
        /// and a trigger does not push the character holding it. SliceableObjectVisual is the type
        /// EnemyColors looks for, so this is also what has the prop recoloured at death.
        /// </summary>
        static void WeaponBody(GameObject prop, Vector3 size)
        {
            var body = prop.AddComponent<Rigidbody>();
            body.mass = 1f;
            body.isKinematic = true;
            var box = prop.AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = true;
            var look = prop.AddComponent<SliceableObjectVisual>();
            look.Validate();
        }

        // A few hats on the head, all hidden: the picker shows at most one.
        static void AddAccessories(HumanoidInstance h)
        {
            var socket = h.Skeleton.Sockets[HumanoidRig.AccessorySocket];
            var slot = new GameObject("AccessorySlot", socket);
            // Sits on the parent of the hats and stays active itself, so its Start can run while
            // they are all hidden.
            slot.AddComponent<AccessoryPicker>();
            // Sizes and offsets are multiples of the head radius, so the hats fit any style. The
            // boxes follow the shapes: the top hat's radius of 0.7 r makes a box 1.4 r wide, or
            // 0.28 for a head of 0.2. The cap's box is only half as high as its sphere.
            float r = h.Rig.HeadRadius;
            Accessory(slot.transform, "Top Hat", Primitives.Cylinder(r * 0.7f, r * 1.1f, 16), new Color(0.15f, 0.15f, 0.2f), new Vector3(0, r * 0.45f, 0), new Vector3(r * 1.4f, r * 1.1f, r * 1.4f));
            Accessory(slot.transform, "Cap", Primitives.Sphere(r * 0.8f, 14, 8), new Color(0.95f, 0.8f, 0.2f), new Vector3(0, 0f, 0), new Vector3(r * 1.6f, r * 0.8f, r * 1.6f));
            Accessory(slot.transform, "Crown", Primitives.Cylinder(r * 0.65f, r * 0.45f, 6), new Color(1f, 0.78f, 0.1f), new Vector3(0, r * 0.2f, 0), new Vector3(r * 1.3f, r * 0.45f, r * 1.3f));
        }

        static void Accessory(Transform slot, string name, Mesh mesh, Color color, Vector3 at, Vector3 size)
        {
            var go = Solid(name, mesh, Toon(name, color, outline: true), slot);
            go.transform.localPosition = at;
            var body = go.AddComponent<Rigidbody>();
            body.mass = 0.5f;
            // Keeps the hat on the head until AccessoryBase.RandomForce releases it.
            body.isKinematic = true;
            var box = go.AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = true;
            go.AddComponent<AccessoryBase>();
            // Hidden after everything is attached; AccessoryPicker.Start may later switch it on.
            go.SetActive(false);
        }

        // The shield hangs in front of the body from the off hand; its solid collider sits outside the model and follows it.
        static void AddShield(HumanoidInstance h, Transform root, int health)
        {
            var socket = h.Skeleton.Sockets[HumanoidRig.OffHandSocket];
            // Used for both the visible plate and the collider, so what the player sees and what
            // stops a hit stay the same size.
            var size = new Vector3(1.0f, 1.3f, 0.1f);
            var shield = new GameObject("Shield", socket);
            shield.transform.localPosition = new Vector3(0.3f, 0.25f, 0.55f);
            Solid("Plate", Primitives.Box(size), Toon("Shield", new Color(0.7f, 0.74f, 0.82f), outline: true), shield.transform);
            var label = new GameObject("Health", shield.transform).AddComponent<TextLabel>();
            // The plate is 0.1 thick, so its face is at 0.05 and the number floats 0.05 in front
            // of it rather than inside.
            label.transform.localPosition = new Vector3(0, 0, 0.1f);
            label.fontSize = 0.5f;
            label.color = Color.white;

            // Placed under the enemy's root and not under the hand, so it is not part of the model
            // that gets sliced.
            var follow = new GameObject("ShieldColliderRoot", root);
            var colObj = new GameObject("ShieldCollider", follow.transform) { tag = Weapon.FloorTag };
            colObj.AddComponent<BoxCollider>().size = size;
            var shieldCollider = colObj.AddComponent<ShieldCollider>();

            // Sits on the visible shield and ties together the health count, the collider outside
            // the model and the label.
            var control = shield.AddComponent<ShieldControl>();
            control.shieldHealth = health;
            control.shieldCollider = shieldCollider;
            control.healthText = label;
        }

        /// <summary>The projectile template of the current runtime (made once): a glowing ball the disc knocks out.</summary>
        public static EnemyShootable ProjectileTemplate()
        {
            // Both tests are needed: a template can be destroyed while its runtime goes on, and a
            // static field outlives the runtime its object belongs to. If either fails, a new
            // template is built and replaces the cached pair.
            if (_projectile.IsAlive() && ReferenceEquals(_projectileRuntime, EngineRuntime.Current)) return _projectile!;
            var root = GameObject.CreateTemplate("Projectile");
            root.AddComponent<InjectOnCreate>();
            root.tag = Weapon.ObstacleTag;
            var body = root.AddComponent<Rigidbody>();
            body.useGravity = false;
            // Gravity is off and the body is kinematic, so a projectile neither falls nor is
            // pushed while in this state.
            body.isKinematic = true;
            body.mass = 0.2f;
            // Larger than the ball: a tap near it counts.
            var col = root.AddComponent<SphereCollider>();
            // Two and a half times the ball's 0.22 radius.
            col.radius = 0.55f;
            col.isTrigger = true;
            Solid("Ball", Primitives.Sphere(0.22f, 16, 10), Toon("Projectile", new Color(0.75f, 0.3f, 0.95f), outline: true), root.transform);
            var shootable = root.AddComponent<EnemyShootable>();
            // Comes after the ball is added so that the child gets the layer too.
            GameLayers.SetLayerRecursively(root, GameLayers.Enemies);
            _projectileRuntime = EngineRuntime.Current;
            return _projectile = shootable;
        }
    }
}
