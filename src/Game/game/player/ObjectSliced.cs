using Engine.Effects;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Kavari
{
    /// <summary>
    /// The dead look of a cut prop half: its texture removed (when the tuning says so), its colour faded
    /// to grey, its cut face coloured and its particle effect switched off. The half the slicing kit copies
    /// is not injected, so it takes its body from its own object and the tuning from its level.
    /// </summary>
    public class ObjectSliced : Behaviour
    {
        public const float FadeTime = 0.5f;
        static readonly int MainTex = Shader.PropertyToID("_MainTex");

        [Inject] GameConfig? _gameConfig;
        [Inject] Rigidbody? _rigidbody;

        public MeshRenderer? meshRenderer;
        public SliceableObjectVisual? sliceableObjectVisual;
        public Color deadColor = new(0.5f, 0.5f, 0.5f, 1f);

        bool _dead;

        /// <summary>This half has been cut (its dead look is on).</summary>
        public bool IsDead => _dead;

        Rigidbody? Body => _rigidbody.IsAlive() ? _rigidbody : _rigidbody = GetComponent<Rigidbody>();

        GameConfig Config
        {
            get
            {
                if (_gameConfig is not null) return _gameConfig;
                _gameConfig = SceneContext.For(gameObject.scene)?.Container.TryResolve<GameConfig>();
                if (_gameConfig is null)
                {
                    Debug.LogWarning("ObjectSliced: no GameConfig in this level; the defaults are used", this);
                    _gameConfig = ScriptableObject.CreateInstance<GameConfig>();
                }
                return _gameConfig;
            }
        }

        public void AddForce(Vector3 dir, float force)
        {
            var body = Body;
            if (body is null)
            {
                Debug.LogWarning("ObjectSliced: no body to push", this);
                return;
            }
            body.AddForce(dir * force, ForceMode.Impulse);
        }

        public void ChangeVisual()
        {
            _dead = true;
            if (meshRenderer.IsAlive() && meshRenderer!.material is { } mat)
            {
                if (Config.playerVariables.removeTexOnDead) mat.SetTexture(MainTex, null);
                Tweens.To(() => mat.color, c => mat.color = c, deadColor, FadeTime).SetTarget(meshRenderer);
            }
            if (sliceableObjectVisual.IsAlive()) sliceableObjectVisual!.SetColor();
            var effect = GetComponentInChildren<ParticleSystem>();
            if (effect is not null) effect.gameObject.SetActive(false);
        }
    }
}
