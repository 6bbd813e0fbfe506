/*
 * Holds a level's tuning values as plain public fields with defaults, which other components read
 * through the injected GameConfig.
 */
namespace Kavari
{
    /// <summary>The game's tuning asset of one level.</summary>
    public class GameConfig : ScriptableObject
    {
        public PlayerVariables playerVariables = new();
    }

    [Serializable]
    public class PlayerVariables
    {
        public float discSpeed = 20f;
        public float discSurviveTime = 2f;
        /// <summary>
        /// Delay before a woken group without enemies reports completion.
        /// </summary>
        public float waitTimeBeforeTrigger;
        public int normalKillScore;
        public int bounceKillScore;
        public int comboKillScore;
        public int perfectKillScore;
        public bool showVictim;
        public bool showNoThreatVictim = true;
        public bool removeTexOnDead = true;
        public float multiplyCooldown = 1f;
        public float multiplyAngle = 30f;
        /// <summary>
        /// Chance from 0 to 1: AccessoryPicker gives an accessory when its random draw is not above
        /// this.
        /// </summary>
        public float accessoryPick = 0.3f;
    }
}
