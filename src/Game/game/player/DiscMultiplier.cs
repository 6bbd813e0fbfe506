using Engine.Effects;
using Engine.Injection;

namespace Kavari
{
    /// <summary>
    /// A multiplier gate: a disc passing through (trigger) or bouncing off it (floor-tagged solid) launches
    /// extra discs fanned left and right about its direction, then the gate rests for the cool-down.
    /// </summary>
    public class DiscMultiplier : Behaviour
    {
        [Inject] Player _player = null!;
        [Inject] GameConfig _gameConfig = null!;
        [Inject] SignalBus _signalBus = null!;

        /// <summary>Discs after the gate, the passing one included (2 to 5).</summary>
        public int multiplier = 3;
        public TextLabel? multiplyText;
        public ParticleSystem? collisionEffect;

        bool _canMultiply = true;

        public bool CanMultiply => _canMultiply;

        protected override void Start()
        {
            if (multiplyText.IsAlive()) multiplyText!.text = "X" + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>Angles of the extra discs in order: a, -a, 2a, -2a, 3a, -3a.</summary>
        public static float[] AngleTable(float a) => new[] { a, -a, 2f * a, -2f * a, 3f * a, -3f * a };

        public void Multiply(Weapon weapon, Vector3 direction)
        {
            if (!_canMultiply) return;
            _canMultiply = false;

            var config = _gameConfig.playerVariables;
            var template = _player.WeaponShooter?.WeaponTemplate;
            var angles = AngleTable(config.multiplyAngle);
            int extra = Math.Min(multiplier - 1, angles.Length);
            if (multiplier - 1 > angles.Length)
                Debug.LogWarning($"DiscMultiplier: multiplier {multiplier} is above the largest fan; {angles.Length} extra discs", this);
            if (!template.IsAlive()) Debug.LogWarning("DiscMultiplier: the player has no disc template; no extra discs", this);
            else
                for (int i = 0; i < extra; i++)
                {
                    var dir = Mathx.AngleAxis(angles[i], Mathx.Up).Rotate(direction);
                    var disc = Instantiate(template!, weapon.transform.position, Quaternion.Identity);
                    disc.Init(0.05f);
                    disc.Shoot(dir, config.discSpeed);
                }

            _signalBus.Fire(new MultiplySignal { Position = transform.position });
            if (collisionEffect.IsAlive()) Instantiate(collisionEffect!, transform.position, Quaternion.Identity);
            Invoke(nameof(EnableMultiply), config.multiplyCooldown);
        }

        public void EnableMultiply() => _canMultiply = true;
    }
}
