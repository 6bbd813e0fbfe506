using System.Collections;
using Engine.Animation;
using Engine.Characters;
using Engine.Injection;
using Engine.Physics;
using Engine.Slicing;
using Kavari.Scenes;
using Plane = Engine.Maths.Plane;

namespace Kavari
{
    /// <summary>A character the disc cuts: each half hears about it once per cut.</summary>
    public interface ISliceableCharacter
    {
        /// <summary><paramref name="isBottomBodyPart"/>: the half on the negative side of the cutting plane.</summary>
        void PostSliceCharacter(bool isBottomBodyPart);
    }

    /// <summary>
    /// The slicer of a character model: accepts a limited number of cuts, turns the halves of the first cut
    /// into ragdolls that keep the animated motion, softens their separation for two seconds, and hands each
    /// half to its character component.
    /// </summary>
    public class EnemySlicerFast : SliceableCharacterBase
    {
        /// <summary>
        /// Seconds summed from Time.deltaTime in SmoothDepenetration, after which each body gets
        /// its own limit back.
        /// </summary>
        public const float DepenetrationTime = 2f;
        /// <summary>
        /// Upper limit on how fast physics may push overlapping bodies apart during that time.
        /// </summary>
        public const float DepenetrationSpeed = 2f;

        /// <summary>
        /// Cuts still left, not a fixed limit: each cut lowers it and both halves inherit the
        /// result. From 3, the pieces carry 2, then 1, then 0, so one character yields at most
        /// eight pieces.
        /// </summary>
        [SerializeField] internal int _maxSliceCount = 3;
        [SerializeField] internal bool _convertToRagdoll = true;

        /// <summary>
        /// Set by the first cut; from then on it keeps OnSliceFinished from converting the piece to
        /// a ragdoll again.
        /// </summary>
        public override bool IsDead { get; set; }

        public int MaxSliceCount { get => _maxSliceCount; set => _maxSliceCount = value; }
        public bool ConvertToRagdollOnCut { get => _convertToRagdoll; set => _convertToRagdoll = value; }

        // A copy made by the kit starts dead when its original was.
        protected override void OnCloned(Component original)
        {
            if (original is EnemySlicerFast o) IsDead = o.IsDead;
        }

        protected override void OnSliceFinishedWorkerThread(bool sliced, object? data) { }

        protected override SliceRequest? PrepareData(Plane plane)
        {
            // A null request refuses the cut, so a piece whose count has reached zero stays whole.
            if (_maxSliceCount <= 0) return null;
            return new SliceRequest(new CharacterManager(gameObject, plane, GetComponentsInChildren<Collider>()), plane);
        }

        protected override void OnSliceFinished(SliceResult result)
        {
            // A miss, or a result lacking one half, returns before any state changes and so costs
            // no cut.
            if (!result.sliced || result.negative is null || result.positive is null) return;
            var neg = result.negative.GetComponent<EnemySlicerFast>();
            var pos = result.positive.GetComponent<EnemySlicerFast>();
            enabled = false;
            // Has to run before IsDead is set below; otherwise the condition would fail on the
            // first cut and the halves would never become ragdolls.
            if (_convertToRagdoll && !IsDead) ConvertToRagdoll(result.negative, result.positive);
            IsDead = true;
            if (neg is not null) neg.IsDead = true;
            if (pos is not null) pos.IsDead = true;
            // Lowered before it is copied, so both halves start from the reduced number: a cut at
            // 3 leaves 2 on each.
            _maxSliceCount -= 1;
            if (neg is not null) neg._maxSliceCount = _maxSliceCount;
            if (pos is not null) pos._maxSliceCount = _maxSliceCount;
            // Comes after the conversion because PostSliceCharacter applies impulses, and
            // ConvertHalf would otherwise overwrite the motion they give. A half without an
            // ISliceableCharacter is passed over.
            result.negative.GetComponentInChildren<ISliceableCharacter>()?.PostSliceCharacter(true);
            result.positive.GetComponentInChildren<ISliceableCharacter>()?.PostSliceCharacter(false);
        }

        /// <summary>
        /// Turns the uncut character into one dead ragdoll (a hostage hit by a shot falls over); a character
        /// already dead is left as it is.
        /// </summary>
        public void ConvertWholeToRagdoll()
        {
            if (IsDead) return;
            AnimatedMotion(out var v, out var w);
            ConvertHalf(gameObject, v, w);
            IsDead = true;
        }

        void AnimatedMotion(out Vector3 v, out Vector3 w)
        {
            var animator = GetComponent<Animator>();
            v = animator.IsAlive() ? animator!.velocity : Vector3.Zero;
            w = animator.IsAlive() ? animator!.angularVelocity : Vector3.Zero;
        }

        void ConvertToRagdoll(GameObject negative, GameObject positive)
        {
            AnimatedMotion(out var v, out var w);
            ConvertHalf(negative, v, w);
            ConvertHalf(positive, v, w);
            // Parts the plane crossed stand in both halves; they must not push each other apart.
            var pos = positive.GetComponentsInChildren<Collider>();
            foreach (var a in negative.GetComponentsInChildren<Collider>())
                foreach (var b in pos)
                    Physics.IgnoreCollision(a, b);
        }

        void ConvertHalf(GameObject half, Vector3 v, Vector3 w)
        {
            if (half.GetComponent<Animator>() is { } anim) Destroy(anim);
            var own = half.GetComponent<Collider>();
            if (own is not null) Destroy(own);
            var bodies = half.GetComponentsInChildren<Rigidbody>();
            StartCoroutine(SmoothDepenetration(bodies));
            foreach (var c in half.GetComponentsInChildren<Collider>())
                if (!ReferenceEquals(c, own)) c.isTrigger = false;
            foreach (var b in bodies) b.isKinematic = false;
            // Solid now, and possibly around the disc that cut it: discs pass through dead parts.
            GameLayers.SetLayerRecursively(half, GameLayers.DeadParts);
            // Kinematic bodies drop a velocity, so the animated motion is handed over once they are dynamic.
            foreach (var b in bodies)
            {
                b.velocity = v;
                b.angularVelocity = w;
            }
        }

        static IEnumerator SmoothDepenetration(Rigidbody[] bodies)
        {
            var remembered = new float[bodies.Length];
            for (int i = 0; i < bodies.Length; i++) remembered[i] = bodies[i].maxDepenetrationVelocity;
            float timer = 0f;
            while (timer < DepenetrationTime)
            {
                timer += Time.deltaTime;
                foreach (var b in bodies)
                    if (b.IsAlive()) b.maxDepenetrationVelocity = DepenetrationSpeed;
                yield return null;
            }
            for (int i = 0; i < bodies.Length; i++)
                if (bodies[i].IsAlive()) bodies[i].maxDepenetrationVelocity = remembered[i];
        }
    }

    /// <summary>An enemy's character model: at each cut it kills the enemy, turns the half dead and throws its props off.</summary>
    public class EnemyCharacter : Behaviour, ISliceableCharacter
    {
        public const float PushForce = 50f;
        public const float WeaponForce = 20f;
        public const float AccessoryForce = 15f;

        Enemy? _enemy;
        public Collider? perfectTrigger;
        public EnemyColors? enemyColors;
        public EnemyReactionFace? enemyReactionFace;
        public RagdollHolder? ragdollHolder;
        EnemyWeaponBase? _activeWeapon;
        /// <summary>
        /// Stays null when nothing is injected; PostSliceCharacter then stops before the
        /// accessories.
        /// </summary>
        [Inject(Optional = true)] List<AccessoryPicker>? _accessoryPickers = null;
        public string copyInstructions = "Ctrl + Alt + C";

        public Collider? PerfectTrigger => perfectTrigger;
        public Enemy? Enemy => _enemy;

        protected override void Awake()
        {
            // Looked up once from this object's place in the hierarchy; either may be missing, so
            // later uses check first.
            _enemy = GetComponentInParent<Enemy>();
            _activeWeapon = GetComponentInChildren<EnemyWeaponBase>();
        }

        /// <summary>
        /// Runs separately for each half's own component. Every reference is optional, and a
        /// missing one skips only its own step.
        /// </summary>
        public void PostSliceCharacter(bool isBottomBodyPart)
        {
            if (_enemy.IsAlive()) _enemy!.SetDead();
            if (enemyColors.IsAlive()) enemyColors!.SetDeadVisuals();
            if (enemyReactionFace.IsAlive()) enemyReactionFace!.OnReactionChanged(isBottomBodyPart ? Reaction.None : Reaction.Hit);
            // Only the upper half is thrown; the lower one keeps just the motion it was given.
            if (!isBottomBodyPart && ragdollHolder.IsAlive())
            {
                // The sum with Up isn't normalised: a sideways slice direction of length 1 gives
                // about 1.41, an impulse near 71 rather than 50. With no direction the push goes
                // straight up at 50.
                var dir = _enemy.IsAlive() && _enemy!.EnemySlice.IsAlive() ? _enemy.EnemySlice.SliceDirection : Vector3.Zero;
                ragdollHolder!.AddForce(PushForce, Mathx.Up + dir);
            }
            if (_activeWeapon.IsAlive()) _activeWeapon!.RandomForce(WeaponForce);
            if (_accessoryPickers is null) return;
            foreach (var picker in _accessoryPickers)
                if (picker.IsAlive() && picker.ActiveAccessory.IsAlive()) picker.ActiveAccessory!.RandomForce(AccessoryForce);
        }

        // Build-time helpers.

        public void GetThisReferences()
        {
            // Overwrites all three fields, so a component missing here clears a reference set
            // earlier.
            enemyColors = GetComponent<EnemyColors>();
            enemyReactionFace = GetComponent<EnemyReactionFace>();
            ragdollHolder = GetComponent<RagdollHolder>();
        }

        /// <summary>
        /// Tests six components on this very object, not its children. EnemyReactionFace isn't
        /// among them, so a model without one still passes.
        /// </summary>
        public bool HasComponents() =>
            GetComponent<RagdollHolder>() is not null && GetComponent<EnemyAnimator>() is not null && GetComponent<Tobrin.RagdollSetter>() is not null
            && GetComponent<EnemySlicerFast>() is not null && GetComponent<SliceSensorSetup>() is not null && GetComponent<EnemyColors>() is not null;

        /// <summary>
        /// Nine joints or more count as a ragdoll, including those on inactive objects.
        /// </summary>
        public bool HasRagdoll() => GetComponentsInChildren<CharacterJoint>(true).Length > 8;

        /// <summary>
        /// Reuses a builder already present, so repeated calls don't stack components.
        /// </summary>
        public BipedRagdollBuilder SetupRagdoll() => GetComponent<BipedRagdollBuilder>() ?? gameObject.AddComponent<BipedRagdollBuilder>();

        public void UpdateReferences() => gameObject.tag = "Enemy";
    }

    /// <summary>The bodies and colliders of a character's ragdoll.</summary>
    public class RagdollHolder : Behaviour
    {
        public Rigidbody[] rigidbodies = Array.Empty<Rigidbody>();
        public Collider[] colliders = Array.Empty<Collider>();

        public Rigidbody[] Rigidbodies => rigidbodies;

        /// <summary>Each body that still exists is put to sleep and then given the impulse <paramref name="dir"/> × <paramref name="force"/>.</summary>
        public void AddForce(float force, Vector3 dir)
        {
            foreach (var rb in rigidbodies)
            {
                if (!rb.IsAlive()) continue;
                // Sleep goes first, because putting the body to rest after the impulse would
                // cancel the push.
                rb.Sleep();
                rb.AddForce(dir * force, ForceMode.Impulse);
            }
        }

        public void SetColliders(bool state)
        {
            foreach (var c in colliders)
                if (c.IsAlive()) c.enabled = state;
        }

        public void GetReferences()
        {
            // A snapshot: parts added later are missed by AddForce and SetColliders until this
            // runs again.
            rigidbodies = GetComponentsInChildren<Rigidbody>();
            colliders = GetComponentsInChildren<Collider>();
        }
    }
}

namespace Tobrin
{
    /// <summary>Build-time tool: sets the physics values of every ragdoll part at or below its object.</summary>
    public class RagdollSetter : Behaviour
    {
        public bool isTrigger;
        public bool isKinematic;
        public bool enableProjection;
        public bool enablePreprocessing;
        public float drag = 0.3f;
        public float angularDrag = 0.3f;

        /// <summary>
        /// Applies the fields above to bodies, colliders and joints; masses change only through
        /// ChangeMasses.
        /// </summary>
        public void UpdateAll()
        {
            UpdateRigidBodies(true);
            UpdateColliders(true);
            UpdateJoints();
        }

        public void UpdateRigidBodies(bool log)
        {
            foreach (var rb in GetComponentsInChildren<Rigidbody>())
            {
                rb.drag = drag;
                rb.angularDrag = angularDrag;
                rb.isKinematic = isKinematic;
            }
            if (log) Debug.Log("Rigidbodies Updated!");
        }

        public void UpdateColliders(bool log)
        {
            foreach (var c in GetComponentsInChildren<Collider>()) c.isTrigger = isTrigger;
            if (log) Debug.Log("Colliders Updated!");
        }

        public void UpdateJoints()
        {
            foreach (var j in GetComponentsInChildren<CharacterJoint>())
            {
                j.enableProjection = enableProjection;
                j.enablePreprocessing = enablePreprocessing;
            }
            Debug.Log("Joints Updated!");
        }

        /// <summary>
        /// Scales the current masses, so calls add up: 2 twice gives four times the mass, and 2
        /// followed by 0.5 restores it.
        /// </summary>
        public void ChangeMasses(float factor)
        {
            foreach (var rb in GetComponentsInChildren<Rigidbody>()) rb.mass *= factor;
            Debug.Log("Masses Updated! " + factor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public void DeleteAll()
        {
            // Joints go first because a CharacterJoint requires its Rigidbody, and immediate
            // destruction ensures they are gone when the bodies' turn comes.
            foreach (var j in GetComponentsInChildren<CharacterJoint>(true)) DestroyImmediate(j);
            foreach (var c in GetComponentsInChildren<Collider>(true)) DestroyImmediate(c);
            foreach (var rb in GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
        }
    }
}
