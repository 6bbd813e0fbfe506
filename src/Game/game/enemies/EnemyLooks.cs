/*
 * Gives a character its colours, accessory and face, and changes them as it is hit, cheers or
 * dies. EnemyColors picks a cut colour and skin tint in Awake through SkinRenderer, and
 * SetDeadVisuals later hands the body grey and that cut colour to each DeadableRenderer, which
 * fades its material slots. AccessoryPicker may switch on one AccessoryBase at Start, and
 * RandomForce later throws an accessory clear. EnemyReactionFace listens to the EnemyReaction
 * above it and swaps face renderers after a short delay.
 */
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Engine.Tweening;

namespace Kavari
{
    /// <summary>
    /// A character's colours: a cut-face colour and optionally a skin tint picked when it is created, and the
    /// dead look (grey body, coloured cut face, recoloured props) applied at each cut.
    /// </summary>
    public class EnemyColors : Behaviour
    {
        public Color deadBodyColor = new(0.5f, 0.5f, 0.5f, 1f);
        public Color[] deadSectionColors = Array.Empty<Color>();
        /// <summary>
        /// Used as it stands when the palette is empty; otherwise Awake overwrites it with one
        /// palette entry, once per character that is not a copy.
        /// </summary>
        [SerializeField] internal Color _deadSectionColor = new(0.9f, 0.3f, 0.3f, 1f);
        DeadableRenderer[] _renderers = Array.Empty<DeadableRenderer>();
        public bool randomSkin;
        public Color[] skinColors = Array.Empty<Color>();
        SkinRenderer? _skinRenderer;
        SliceableObjectVisual[] _sliceableRenderers = Array.Empty<SliceableObjectVisual>();
        /// <summary>
        /// Set by OnCloned and read in Awake, so it protects the picks only if it is set before
        /// Awake runs.
        /// </summary>
        bool _copy;

        public Color DeadSectionColor => _deadSectionColor;

        // The kit's copy of a half keeps the picks of its original: one enemy, one look.
        protected override void OnCloned(Component original) => _copy = true;

        protected override void Awake()
        {
            _renderers = GetComponentsInChildren<DeadableRenderer>();
            _skinRenderer = GetComponentInChildren<SkinRenderer>();
            if (!_copy)
            {
                // The upper bound of Random.Range is exclusive here: three colours give index 0, 1
                // or 2, so the draw cannot run past the array.
                if (deadSectionColors.Length > 0) _deadSectionColor = deadSectionColors[Random.Range(0, deadSectionColors.Length)];
                else Debug.LogWarning("EnemyColors: no cut-face colours; the default one is used", this);
                if (randomSkin)
                {
                    if (_skinRenderer is not null && skinColors.Length > 0) _skinRenderer.SetColor(skinColors[Random.Range(0, skinColors.Length)]);
                    else Debug.LogWarning("EnemyColors: a random skin needs a skin renderer and skin colours; the skin is kept", this);
                }
            }
            _sliceableRenderers = GetComponentsInChildren<SliceableObjectVisual>();
            // Each visual gets a new list, so a change one of them makes to its list reaches
            // neither the others nor deadSectionColors.
            foreach (var s in _sliceableRenderers) s.Init(new List<Color>(deadSectionColors));
        }

        /// <summary>
        /// Works on the arrays gathered in Awake, so a renderer or prop added under this object
        /// afterwards is not recoloured. The alive checks skip those destroyed in the meantime.
        /// </summary>
        public void SetDeadVisuals()
        {
            foreach (var r in _renderers)
                if (r.IsAlive()) r.SetDead(deadBodyColor, _deadSectionColor);
            foreach (var s in _sliceableRenderers)
                if (s.IsAlive()) s.SetColor();
        }
    }

    /// <summary>A renderer that turns dead: listed body slots go grey and lose their texture, the last slot (the cut face) takes the cut colour.</summary>
    public class DeadableRenderer : Behaviour
    {
        public const float FadeTime = 0.25f;
        static readonly int MainTex = Shader.PropertyToID("_MainTex");

        public Renderer? rend;
        /// <summary>
        /// Material slot numbers, in the order of the renderer's materials array; a number beyond
        /// the array simply never matches.
        /// </summary>
        public List<int> deadableIndices = new();

        public void SetDead(Color body, Color section)
        {
            // Looks on its own object only when no living renderer was assigned, and gives up
            // quietly when there is none there either.
            if (!rend.IsAlive()) rend = GetComponent<Renderer>();
            if (rend is null) return;
            var mats = rend.materials;
            // The last slot is the cut face only once the kit appended one; a hostage hit whole keeps its last colour slot.
            int cutFace = rend.GetComponent<CutFace>() is not null ? mats.Length - 1 : -1;
            // With four slots and a CutFace present, cutFace is 3 and slots 0 to 2 count as body.
            // Without a CutFace it is -1, which no index equals, so only the listed slots change.
            for (int i = 0; i < mats.Length; i++)
            {
                var mat = mats[i];
                if (mat is null) continue;
                // Tested before the list, so the cut face takes the section colour even if its
                // index is also listed as a body slot.
                if (i == cutFace) Fade(mat, section);
                else if (deadableIndices.Contains(i))
                {
                    Fade(mat, body);
                    // The texture goes at once while the colour is still fading, since a texture
                    // left in place would keep showing through the grey.
                    mat.SetTexture(MainTex, null);
                }
            }
        }

        /// <summary>
        /// Reads the material's present colour through the getter and writes each step back, so the
        /// fade starts from whatever tint the slot has. SetDead has already returned when rend is
        /// null, which is why it can be used here without a check.
        /// </summary>
        void Fade(Material mat, Color to) => Tweens.To(() => mat.color, c => mat.color = c, to, FadeTime).SetTarget(rend!);
    }

    /// <summary>The skin slot of a character's body mesh.</summary>
    public class SkinRenderer : Behaviour
    {
        public Renderer? skinMesh;
        public int skinMatIndex = 1;

        public void SetColor(Color color)
        {
            if (!skinMesh.IsAlive()) skinMesh = GetComponent<Renderer>();
            if (skinMesh is null) return;
            var mats = skinMesh.materials;
            // An index outside the array or an empty slot leaves the mesh as it is, without a
            // warning.
            if (skinMatIndex >= 0 && skinMatIndex < mats.Length && mats[skinMatIndex] is { } m) m.SetColor("_Color", color);
        }
    }

    /// <summary>Gives some characters one random accessory from those below it.</summary>
    public class AccessoryPicker : Behaviour
    {
        [Inject(Optional = true)] GameConfig? _gameConfig = null;
        [Inject(Optional = true)] List<AccessoryBase>? _accessoryBases = null;
        AccessoryBase? _activeAccessory;

        /// <summary>
        /// Hides a destroyed accessory behind a plain null, so callers need only a null check.
        /// </summary>
        public AccessoryBase? ActiveAccessory => _activeAccessory.IsAlive() ? _activeAccessory : null;

        protected override void Start()
        {
            if (_gameConfig is null) return;
            // accessoryPick is a chance from 0 to 1: at 0.3 a draw of 0.2 goes on and a draw of
            // 0.5 stops here, leaving the accessories in the state they were built in.
            if (Random.value > _gameConfig.playerVariables.accessoryPick) return;
            if (_accessoryBases is null || _accessoryBases.Count == 0) return;
            _activeAccessory = _accessoryBases[Random.Range(0, _accessoryBases.Count)];
            // Switches the others off as well as the chosen one on, so at most one shows whatever
            // their state was before.
            foreach (var a in _accessoryBases)
                if (a.IsAlive()) a.gameObject.SetActive(ReferenceEquals(a, _activeAccessory));
        }
    }

    /// <summary>An accessory on a character: held kinematic, thrown off along its own up at the death.</summary>
    public class AccessoryBase : Behaviour
    {
        [Inject(Optional = true)] Rigidbody? _rigidbody = null;
        [Inject(Optional = true)] Collider? _collider = null;

        protected override void Start()
        {
            if (_rigidbody.IsAlive()) _rigidbody!.isKinematic = true;
            if (_collider.IsAlive()) _collider!.isTrigger = true;
        }

        public void RandomForce(float force)
        {
            // Leaves the character but keeps its world pose, so the piece flies from where it was
            // worn and no longer follows the head.
            transform.SetParent(null, true);
            if (_rigidbody.IsAlive())
            {
                // A kinematic body ignores forces, so this has to come before AddForce.
                _rigidbody!.isKinematic = false;
                // Must stay ahead of the impulse; sleeping after it would halt the piece. The
                // impulse is divided by the mass: a force of 2 on a 0.5 mass body gives a speed of
                // 4.
                _rigidbody.Sleep();
                _rigidbody.AddForce(transform.up * force, ForceMode.Impulse);
            }
            // Until now the collider only overlapped things; from here the piece can land on them.
            if (_collider.IsAlive()) _collider!.isTrigger = false;
        }
    }

    /// <summary>
    /// The face variants of a character, switched 0.05 s after each reaction it is told. Cheering faces are
    /// never hidden by a later reaction.
    /// </summary>
    public class EnemyReactionFace : Behaviour
    {
        public const float Delay = 0.05f;

        public Renderer[] normalRenderers = Array.Empty<Renderer>();
        public Renderer[] hitRenderers = Array.Empty<Renderer>();
        public Renderer[] dodgeRenderers = Array.Empty<Renderer>();
        EnemyReaction? _enemyReaction;
        Reaction _reaction = Reaction.None;

        public Reaction Reaction => _reaction;

        /// <summary>
        /// Searches upward, as the reaction sits on the character's root and this on the model
        /// below. With none found, the face changes only when OnReactionChanged is called directly.
        /// </summary>
        protected override void Awake() => _enemyReaction = GetComponentInParent<EnemyReaction>();

        protected override void OnEnable()
        {
            if (_enemyReaction.IsAlive()) _enemyReaction!.reactionChangeEvent += OnReactionChanged;
        }

        protected override void OnDisable()
        {
            if (_enemyReaction.IsAlive()) _enemyReaction!.reactionChangeEvent -= OnReactionChanged;
        }

        protected override void Start()
        {
            ReactionsOff();
            ShowOne(normalRenderers);
        }

        public void OnReactionChanged(Reaction reaction)
        {
            _reaction = reaction;
            // The delayed call reads the field, not the value passed now. If Hit arrives at 0 s
            // and Happy at 0.02 s, the calls at 0.05 s and 0.07 s both see Happy, so the latest
            // reaction wins.
            Invoke(nameof(ReactionChangeDelayed), Delay);
        }

        public void ReactionChangeDelayed()
        {
            switch (_reaction)
            {
                case Reaction.None:
                    ReactionsOff();
                    break;
                // The length guards keep the current face when a character has no variant for the
                // reaction; otherwise the old face would be hidden with nothing to replace it.
                case Reaction.Hit when hitRenderers.Length > 0:
                    ReactionsOff();
                    ShowOne(hitRenderers);
                    break;
                case Reaction.Happy when dodgeRenderers.Length > 0:
                    ReactionsOff();
                    ShowOne(dodgeRenderers);
                    break;
            }
        }

        void ReactionsOff()
        {
            foreach (var r in normalRenderers)
                if (r.IsAlive()) r.gameObject.SetActive(false);
            foreach (var r in hitRenderers)
                if (r.IsAlive()) r.gameObject.SetActive(false);
        }

        /// <summary>
        /// An empty set shows nothing, a single variant is taken without a random draw, and several
        /// have equal chances. The caller hides the previous face first.
        /// </summary>
        static void ShowOne(Renderer[] variants)
        {
            if (variants.Length == 0) return;
            var r = variants.Length == 1 ? variants[0] : variants[Random.Range(0, variants.Length)];
            if (r.IsAlive()) r.gameObject.SetActive(true);
        }
    }
}
