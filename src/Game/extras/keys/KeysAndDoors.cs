/*
 * Moves collected keys to a target, shows carried keys as a centred row and opens locked doors.
 * The three jobs are separate: KeysHolder creates and destroys its own Key copies, and LockedDoor
 * destroys the key it is handed without telling a holder. Movement runs in tweens or a coroutine,
 * so lists and flags already have their new values while the picture is still catching up.
 */
using System.Collections;
using Engine.Tweening;

namespace Tobrin
{
    /// <summary>A collectible key: pops, shrinks and flies to a target.</summary>
    public class Key : Behaviour
    {
        public float moveSpeed = 5f;
        Sequence? _captureSequence;

        /// <summary>
        /// Compared with a squared length, which spares the square root; a reach of 2 units would
        /// have to be written as 4.
        /// </summary>
        const float ArriveDistanceSqr = 1f;

        /// <summary>
        /// Counts as reached at once: the callback runs before this returns, and the key neither
        /// moves nor shrinks.
        /// </summary>
        public void MoveToTarget(Action? onReached) => onReached?.Invoke();

        /// <summary>Pops and shrinks, and flies toward the target's current position until within 1 unit; the first check runs at once.</summary>
        public void MoveToMovingTarget(Transform target, Action? onReached)
        {
            // The shrink ends after 0.3 s whatever the distance. At speed 5 a still target 4 units
            // away is reached after (4 - 1) / 5 = 0.6 s, so the callback can come well after the
            // key has vanished.
            _captureSequence = Tweens.Sequence()
                .Insert(0f, transform.DOScale(1.2f, 0.1f))
                .Insert(0.1f, transform.DOScale(0f, 0.2f));
            StartCoroutine(FlyRoutine(target, onReached));
        }

        /// <summary>
        /// Reads the target's position anew each frame to follow it. The callback runs at most
        /// once, and not at all when the target ends first, so callers cannot count on it for
        /// clean-up.
        /// </summary>
        IEnumerator FlyRoutine(Transform target, Action? onReached)
        {
            while (true)
            {
                // A target that ends mid-flight leaves nothing to reach.
                if (!target.IsAlive()) yield break;
                var to = target.position;
                if ((transform.position - to).LengthSquared() <= ArriveDistanceSqr)
                {
                    onReached?.Invoke();
                    yield break;
                }
                transform.position = Mathx.MoveTowards(transform.position, to, moveSpeed * Time.deltaTime);
                yield return null;
            }
        }

        internal Sequence? CaptureSequence => _captureSequence;
    }

    /// <summary>Shows the carried keys as a row kept centred over the holder.</summary>
    public class KeysHolder : Behaviour
    {
        public Transform? keysRoot;
        public Key? keyTopTemplate;
        public float keysSeparation = 0.3f;
        /// <summary>
        /// The local x for the next key, and below it the root x that will centre the row once that
        /// key is added.
        /// </summary>
        float _lastLocalX;
        float _lastLocalXParent;
        readonly List<Key> _keysOnTop = new();

        const float SlideTime = 0.5f;

        public IReadOnlyList<Key> Keys => _keysOnTop;

        public void AddKey()
        {
            if (!keysRoot.IsAlive() || !keyTopTemplate.IsAlive())
            {
                Debug.LogWarning("KeysHolder: a key root and a key template are needed to show a key", this);
                return;
            }
            var key = Instantiate(keyTopTemplate!, keysRoot!);
            _keysOnTop.Add(key);
            var p = key.transform.localPosition;
            key.transform.localPosition = new Vector3(_lastLocalX, p.Y, p.Z);
            // Uses the root x before lowering it. Three keys stand at 0, 0.3 and 0.6 and the last
            // slide goes to -0.3, which shows them at -0.3, 0 and 0.3.
            keysRoot!.DOLocalMoveX(_lastLocalXParent, SlideTime);
            _lastLocalX += keysSeparation;
            _lastLocalXParent -= keysSeparation / 2f;
        }

        public void RemoveKey()
        {
            if (_keysOnTop.Count == 0)
            {
                Debug.LogWarning("KeysHolder: no key to remove", this);
                return;
            }
            var key = _keysOnTop[^1];
            _keysOnTop.RemoveAt(_keysOnTop.Count - 1);
            if (key.IsAlive()) Destroy(key.gameObject);
            _lastLocalX -= keysSeparation;
            _lastLocalXParent += keysSeparation / 2f;
            // The stored x is meant for the next key, so half a step is added for the present row.
            // Going from three keys to two stores -0.3 and slides to -0.15, centring keys at 0 and
            // 0.3.
            if (keysRoot.IsAlive()) keysRoot!.DOLocalMoveX(_lastLocalXParent + keysSeparation / 2f, SlideTime);
        }

        public bool HasKey() => _keysOnTop.Count > 0;
    }

    public interface ILock
    {
        void Unlock(Key? key);
        bool Locked();
    }

    /// <summary>A door that opens once: the key is spent, the lock breaks and the leaf swings to 90 degrees.</summary>
    public class LockedDoor : Behaviour, ILock
    {
        bool _locked = true;
        public Transform? door;
        public Transform? lockMesh;
        public GameObject? brokenLockMesh;

        const float SwingTime = 0.5f;
        static readonly Vector3 OpenAngles = new(0f, 90f, 0f);

        public void Unlock(Key? key)
        {
            // A second call leaves before the key is touched, so an opened door does not spend
            // another one.
            if (!_locked) return;
            _locked = false;
            if (key.IsAlive()) Destroy(key!.gameObject);
            if (lockMesh.IsAlive())
            {
                lockMesh!.gameObject.SetActive(false);
                if (brokenLockMesh.IsAlive()) Instantiate(brokenLockMesh!, lockMesh.position, lockMesh.rotation);
            }
            if (door.IsAlive()) door!.DOLocalRotate(OpenAngles, SwingTime);
            else Debug.LogWarning("LockedDoor: no door leaf to swing", this);
        }

        /// <summary>
        /// Turns false as soon as Unlock begins, while the leaf still has its 0.5 s swing ahead,
        /// and also when there is no leaf.
        /// </summary>
        public bool Locked() => _locked;
    }
}
