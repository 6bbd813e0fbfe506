/*
 * Carries a disc from the hand through its flight to its end. Init holds it still; Shoot reverses
 * that by turning on the physics, blade and spin, and schedules the disc's destruction. In flight,
 * OnCollisionEnter reflects the stored direction and calls Shoot again on a floor-tagged surface,
 * or leaves gravity on after another solid contact, while OnTriggerEnter handles enemies,
 * hostages, obstacles and gates. The gravity flag doubles as the mark of a dropped disc, and
 * _bounceCount is passed on to the stats of an enemy that is hit.
 */
using Engine.Audio;
using Engine.Effects;
using Engine.Injection;
using Engine.Physics;
using Engine.Slicing;
using Engine.Tweening;

namespace Kavari
{
    /// <summary>
    /// The thrown disc: flies straight at constant speed, bounces off floor-tagged surfaces, drops after
    /// any other solid contact, and on the way writes enemy slice records, knocks out projectiles and
    /// triggers multiplier gates. Its blade cuts only while it flies.
    /// </summary>
    public class Weapon : Behaviour
    {
        public const string FloorTag = "Floor";
        public const string ObstacleTag = "Obstacle";
        public const string CollectibleTag = "Collectible";

        [Inject] DiscBlade _slicer = null!;
        [Inject] Rigidbody _rigidbody = null!;
        [Inject] SignalBus _signalBus = null!;
        [Inject] AudioSource _audioSource = null!;
        [Inject] GameConfig _gameConfig = null!;

        TrailRenderer? _trailEffect;

        [SerializeField] internal Behaviour? _autoRotate;
        public AudioClip? wallImpactClip;
        public Collider? longTailCollider;
        public Collider? normalCollider;

        float _speed = 10f;
        /// <summary>
        /// Kept apart from the body's velocity, which a collision has already altered by the time
        /// the bounce is worked out.
        /// </summary>
        Vector3 _direction;
        bool _activated;
        Vector3 _normalScale;
        readonly List<Enemy> _enemiesSliced = new();
        int _bounceCount;

        /// <summary>Enemies this disc has killed; each is added once and the count is the combo.</summary>
        public List<Enemy> EnemiesSliced => _enemiesSliced;

        public int BounceCount => _bounceCount;
        public Vector3 Direction => _direction;
        public float Speed => _speed;
        public bool Activated => _activated;

        protected override void Start()
        {
            _trailEffect = GetComponentInChildren<TrailRenderer>(true);
            if (_trailEffect.IsAlive()) _trailEffect!.emitting = false;
        }

        /// <summary>Readies the disc in the hand: no spin, growing from nothing over <paramref name="time"/> seconds, held still.</summary>
        public void Init(float time)
        {
            if (_autoRotate.IsAlive()) _autoRotate!.enabled = false;
            // Read before the scale is zeroed, as it is the size the tween grows back to.
            _normalScale = transform.localScale;
            transform.localScale = Vector3.Zero;
            transform.DOScale(_normalScale, time);
            _rigidbody.Sleep();
            _rigidbody.useGravity = false;
            _slicer.enabled = false;
            _rigidbody.isKinematic = true;
            transform.localRotation = Quaternion.Identity;
        }

        /// <summary>Releases the disc along <paramref name="direction"/>; it ends the survive time after its first release.</summary>
        public void Shoot(Vector3 direction, float speed)
        {
            if (!_trailEffect.IsAlive()) _trailEffect = GetComponentInChildren<TrailRenderer>(true);
            if (_trailEffect.IsAlive()) _trailEffect!.emitting = true;

            // Undoes the hold set by Init; a kinematic body would not respond to the velocity set
            // below.
            _rigidbody.isKinematic = false;
            _speed = speed;
            _activated = true;
            _direction = direction;

            _rigidbody.Sleep();
            _rigidbody.useGravity = false;
            // The direction should have length 1, otherwise the disc flies faster or slower than
            // the given speed.
            _rigidbody.velocity = direction * speed;

            _slicer.enabled = true;
            if (_autoRotate.IsAlive()) _autoRotate!.enabled = true;

            // Each bounce comes through here and schedules another destruction, but the first one
            // still stands, so bouncing does not lengthen the disc's life.
            Destroy(gameObject, _gameConfig.playerVariables.discSurviveTime);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Gravity still being on means the disc has already dropped, so its later contacts are
            // ignored, as are those of a disc not yet released.
            if (_rigidbody.useGravity || !_activated) return;
            // Set for a floor contact too; the bounce switches it off again in Shoot.
            _rigidbody.useGravity = true;
            if (!collision.gameObject.CompareTag(FloorTag)) return;

            _bounceCount++;
            var contact = collision.contactCount > 0 ? collision.GetContact(0) : default;
            var normal = Mathx.Normalize(contact.normal);
            // For example, direction (0.6, 0, 0.8) against a surface with normal (0, 0, -1)
            // becomes (0.6, 0, -0.8).
            _direction = Mathx.Reflect(_direction, normal);
            transform.LookAt(transform.position + _direction * 10f);
            Shoot(_direction, _speed);

            // Sent after Shoot, so the disc's Direction and BounceCount already describe this
            // bounce.
            _signalBus.Fire(new WeaponBounceSignal { Weapon = this, Position = transform.position });

            _audioSource.pitch = Random.Range(0.8f, 1f);
            _audioSource.clip = wallImpactClip;
            _audioSource.Play();

            var hit = collision.gameObject;
            // Gets the reflected direction, and the surface stays in the scene, unlike the gate in
            // OnTriggerEnter, which is destroyed after one use.
            if (hit.GetComponent<DiscMultiplier>() is { } multiplier) multiplier.Multiply(this, _direction);
            if (hit.GetComponent<ShieldCollider>() is { } shield) shield.HitShield(this, contact.point);

            ActiveCollider(normalCollider);
            Invoke(nameof(SetLongCollider), 1f);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // The first match returns, so a collider under an enemy is not tested for the tags
            // below. Searching the parents lets a collider on a body part lead to its enemy.
            if (other.GetComponentInParent<Enemy>(true) is { } enemy)
            {
                WriteSlice(enemy.EnemySlice, other);
                enemy.EnemyStats.CheckPerfect(other.transform);
                enemy.EnemyStats.UpdateBounceCount(this, _bounceCount);
                return;
            }
            if (other.GetComponentInParent<Victim>(true) is { } victim)
            {
                if (victim.EnemySlice.IsAlive()) WriteSlice(victim.EnemySlice!, other);
                else Debug.LogWarning("Weapon: the hostage has no slice record", victim);
                return;
            }
            if (other.CompareTag(ObstacleTag))
            {
                // A disc still in the hand leaves projectiles alone.
                if (!_activated) return;
                if (other.GetComponent<EnemyShootable>() is { } shootable) shootable.Deactivate();
                else Debug.LogWarning("Weapon: an obstacle without a projectile", other);
                return;
            }
            if (other.CompareTag(CollectibleTag) && other.GetComponent<DiscMultiplier>() is { } gate)
            {
                gate.Multiply(this, _direction);
                Destroy(gate.gameObject);
            }
        }

        void WriteSlice(EnemySlice slice, Collider other)
        {
            var at = other.transform.position;
            var dir = Mathx.Normalize(at - transform.position);
            // Flattened after normalising, so the length can fall below 1: (0, 0.6, 0.8) becomes
            // (0, 0, 0.8).
            dir.Y = 0f;
            slice.SlicePosition = at;
            slice.SliceDirection = dir;
        }

        /// <summary>Only the object of <paramref name="col"/> among the two colliders' objects stays active.</summary>
        public void ActiveCollider(Collider? col)
        {
            // Passing null switches both objects off.
            if (longTailCollider.IsAlive()) longTailCollider!.gameObject.SetActive(col == longTailCollider);
            if (normalCollider.IsAlive()) normalCollider!.gameObject.SetActive(col == normalCollider);
        }

        public void SetLongCollider() => ActiveCollider(longTailCollider);
    }
}
