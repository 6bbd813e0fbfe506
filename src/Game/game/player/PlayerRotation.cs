/*
 * Turns the character smoothly toward the enemy with the smallest world Z lead. Awake collects the
 * enemies under the score tracker once, and Update picks a target from that list each frame before
 * rotating. Enemies added later are not considered.
 */
namespace Kavari
{
    /// <summary>Keeps the character turned toward the nearest enemy more than two units ahead.</summary>
    public class PlayerRotation : Behaviour
    {
        const float MinAhead = 2f;

        public float rotSpeed = 10f;
        List<Enemy> _enemies = new();
        /// <summary>
        /// Survives between frames, so with no enemy far enough ahead the turn continues toward the
        /// last position picked.
        /// </summary>
        Vector3 _target;
        float _closest;

        protected override void Awake()
        {
            var tracker = FindObjectOfType<EnemyScoreTracker>(true);
            if (tracker is null)
            {
                Debug.LogWarning("PlayerRotation: no EnemyScoreTracker in the scene; the character keeps its heading");
                return;
            }
            _enemies = tracker.GetComponentsInChildren<Enemy>().ToList();
        }

        protected override void Update()
        {
            _closest = 9999f;
            var own = transform.position;
            foreach (var enemy in _enemies)
            {
                if (!enemy.IsAlive()) continue;
                var p = enemy.transform.position;
                float dz = p.Z - own.Z;
                // With own Z at 10 and enemies at 11.5, 14 and 20, the leads are 1.5, 4 and 10, so
                // 14 wins.
                if (dz > MinAhead && dz < _closest)
                {
                    _closest = dz;
                    _target = p;
                }
            }
            var dir = Mathx.Normalize(_target - own);
            // Standing on the target gives no direction: keep the heading.
            if (dir == Vector3.Zero) return;
            transform.rotation = Mathx.Slerp(transform.rotation, Mathx.LookRotation(dir), Mathx.Damp(rotSpeed, Time.deltaTime));
        }
    }
}
