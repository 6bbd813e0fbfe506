using Engine.Injection;
using Engine.Physics;
using Tobrin;

namespace Pallory
{
    /// <summary>On the player's trigger collider: collects currency collectibles and announces each one.</summary>
    public class PlayerSensor : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
#pragma warning disable CS0169 // injected for the template's wiring; the sensor credits nothing itself
        [Inject(Optional = true)] StorageManager? _storageManager;
#pragma warning restore CS0169

        // A collectible whose colliders enter in one step is collected once (its destruction waits for the frame's end).
        readonly HashSet<GameObject> _taken = new();

        protected override void OnTriggerEnter(Collider other)
        {
            var go = other.gameObject;
            if (!go.CompareTag("Collectible") || go.GetComponent<Kavari.CurrencyTag>() is null) return;
            if (!_taken.Add(go)) return;
            _taken.RemoveWhere(g => g.IsDestroyed);
            _signalBus.Fire(new CurrencyAddPopupSignal { WorldPosition = go.transform.position, CurrencyValue = 1 });
            Destroy(go);
        }
    }
}

namespace Kavari
{
    /// <summary>Marks a currency collectible.</summary>
    public class CurrencyTag : Behaviour { }

    /// <summary>Marks water objects by name; nothing reads it.</summary>
    public class WaterTag : Behaviour { }

    /// <summary>Shows or hides every currency collectible below it (active children only) when created.</summary>
    public class GemsController : Behaviour
    {
        public bool useGems = true;
#pragma warning disable CS0169 // injected for the template's wiring; no step reads it
        [Inject(Optional = true)] GameConfig? _gameConfig;
#pragma warning restore CS0169
        public CurrencyTag[] _currencyTags = Array.Empty<CurrencyTag>();

        protected override void Awake()
        {
            _currencyTags = GetComponentsInChildren<CurrencyTag>(includeInactive: false);
            foreach (var tag in _currencyTags) tag.gameObject.SetActive(useGems);
        }
    }
}

namespace Tobrin
{
    /// <summary>Shows or hides every currency collectible below it (active children only) when created.</summary>
    public class GemsController : Behaviour
    {
        public bool useGems = true;
#pragma warning disable CS0169 // injected for the template's wiring; no step reads it
        [Inject(Optional = true)] GameSettings? _gameSettings;
#pragma warning restore CS0169
        public Kavari.CurrencyTag[] _currencyTags = Array.Empty<Kavari.CurrencyTag>();

        protected override void Awake()
        {
            _currencyTags = GetComponentsInChildren<Kavari.CurrencyTag>(includeInactive: false);
            foreach (var tag in _currencyTags) tag.gameObject.SetActive(useGems);
        }
    }
}
