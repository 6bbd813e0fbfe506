using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Kavari
{
    /// <summary>Scales its object back and forth for ever, toward a fixed scale or by a factor.</summary>
    public class AutoScale : Behaviour
    {
        public Vector3 toScale;
        public bool useScaleFactor;
        public float scaleFactor;
        public float duration;
        public Ease scaleEase = Ease.Unset;

        protected override void Start()
        {
            var target = useScaleFactor ? transform.localScale * scaleFactor : toScale;
            transform.DOScale(target, duration).SetLoops(-1, LoopType.Yoyo).SetEase(scaleEase);
        }
    }

    /// <summary>Its own gravity for one body: the world's gravity off, a constant acceleration instead.</summary>
    public class CustomGravity : Behaviour
    {
        public Rigidbody? thisRigid;
        public float g = -9.8f;
        Vector3 _force;

        protected override void Awake()
        {
            if (!thisRigid.IsAlive()) thisRigid = GetComponent<Rigidbody>();
            if (thisRigid is null)
            {
                Debug.LogWarning($"CustomGravity on {gameObject.name} has no rigidbody");
                return;
            }
            thisRigid.useGravity = false;
            _force = Vector3.UnitY * g;
        }

        protected override void FixedUpdate()
        {
            if (thisRigid.IsAlive()) thisRigid!.AddForce(_force, ForceMode.Acceleration);
        }
    }

    /// <summary>Sets the scene's fog colour before the first frame.</summary>
    public class FogSetter : Behaviour
    {
        public Color fogColor = new(0f, 0f, 0f, 0f);

        protected override void Start() => RenderSettings.fogColor = fogColor;
    }

    /// <summary>Sets the scene's skybox material when created.</summary>
    public class SkyboxSetter : Behaviour
    {
        public Material? skyboxMat;

        protected override void Awake() => RenderSettings.skybox = skyboxMat;
    }
}

namespace Tobrin
{
    // The level kit's copies, the same as the game's.
    public class AutoScale : Kavari.AutoScale { }
    public class CustomGravity : Kavari.CustomGravity { }
    public class SkyboxSetter : Kavari.SkyboxSetter { }

    /// <summary>Moves its object to an offset and back for ever.</summary>
    public class MoveLoop : Behaviour
    {
        public Vector3 moveOffset;
        public float duration = 1f;

        protected override void Start() =>
            transform.DOMove(transform.position + moveOffset, duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>A scale punch of <see cref="root"/> on request (scene events).</summary>
    public class ScalePuncher : Behaviour
    {
        public Transform? root;
        public Vector3 scalePunchAmount;
        public float punchTime = 0.2f;

        public void PunchScale()
        {
            if (!root.IsAlive()) return;
            root!.DOPunchScale(scalePunchAmount, punchTime, 10, 1f);
        }
    }

    /// <summary>Keeps its object facing the main camera.</summary>
    public class LookAtCam : Behaviour
    {
        public Camera? m_camera;

        protected override void Awake() => m_camera = Camera.main;

        protected override void Update()
        {
            if (!m_camera.IsAlive()) m_camera = Camera.main;
            if (m_camera is not null) transform.LookAt(m_camera.transform.position, Vector3.UnitY);
        }
    }

    /// <summary>Gives every collider below it one surface material and every body one mass, on request.</summary>
    public class QuickPhysicsSetup : Behaviour
    {
        public PhysicMaterial? physicMaterial;
        public float mass;

        public void SetProperties()
        {
            foreach (var c in GetComponentsInChildren<Collider>()) c.sharedMaterial = physicMaterial;
            foreach (var rb in GetComponentsInChildren<Rigidbody>()) rb.mass = mass;
        }
    }

    /// <summary>Editor tooling: measures script compiles; nothing to do in a game build.</summary>
    public class EditorCompileTimer : Behaviour
    {
        public double _compileStartTime;
        public bool _isCompiling;

        public void OnCompilationStarted(object context) { }
        public void OnCompilationFinished(object context) { }
    }

    /// <summary>
    /// A wandering yaw: turns left or right by 15 to 44 degrees at a time at <see cref="rotateSpeed"/>, eased
    /// by <see cref="lerpEase"/>, and picks a new direction every 1 or 2 seconds.
    /// </summary>
    public class RandomRotation : Behaviour
    {
        public bool right;
        public float rotateSpeed = 10f;
        public AnimationCurve? lerpEase;
        public float yRot;
        public bool _canRotate = true;

        protected override void OnEnable()
        {
            StartCoroutine(RotateTo());
            StartCoroutine(ChooseDir());
        }

        protected override void OnDisable() => StopAllCoroutines();

        public void StopRotation() => _canRotate = false;

        IEnumerator<object?> ChooseDir()
        {
            if (!_canRotate) yield break;
            yield return new WaitForSeconds(Random.Range(1, 3));
            right = Random.value > 0.5f;
            StartCoroutine(ChooseDir());
        }

        IEnumerator<object?> RotateTo()
        {
            if (!_canRotate) yield break;
            if (!(rotateSpeed > 0f))
            {
                // A speed of zero or below would never arrive (or restart without end): stand still.
                Debug.LogWarning($"RandomRotation on {gameObject.name}: rotateSpeed {rotateSpeed} is not above 0; not rotating");
                yield break;
            }
            yRot += (right ? 1 : -1) * Random.Range(15, 45);
            float angle = Mathx.DeltaAngle(transform.localEulerAngles.Y, yRot);
            var start = transform.rotation;
            var end = Mathx.Euler(0f, yRot, 0f);
            float elapsed = 0f;
            float length = MathF.Abs(angle) / rotateSpeed;
            if (!(length > 0f))
            {
                // Restart on the next frame, never inside this one.
                yield return null;
                StartCoroutine(RotateTo());
                yield break;
            }
            while (_canRotate)
            {
                elapsed += Time.deltaTime;
                float t = elapsed / length;
                transform.rotation = Mathx.Slerp(start, end, lerpEase is null ? t : lerpEase.Evaluate(t));
                yield return null;
                if (elapsed >= length)
                {
                    StartCoroutine(RotateTo());
                    yield break;
                }
            }
        }
    }
}

namespace Fennick
{
    /// <summary>Moves its object between two points, half a second each way, for ever.</summary>
    public class HandMovement : Behaviour
    {
        public Transform? lPos, rPos;

        protected override void Start()
        {
            if (!lPos.IsAlive() || !rPos.IsAlive()) return;
            transform.position = lPos!.position;
            transform.DOMove(rPos!.position, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
