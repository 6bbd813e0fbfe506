using Engine.Devices;
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Plays one haptic effect when the settings allow it and the device supports it.</summary>
    public class HapticsManager
    {
        [Inject] GameSettings _gameSettings = null!;

        public void PlayHaptic(HapticTypes hapticType)
        {
            if (!_gameSettings.IsAlive())
            {
                Debug.LogWarning("GameConfig is null");
                return;
            }
            if (!_gameSettings.moduleSettings.enableHaptics) return;
            if (!Haptics.IsSupported()) return;
            Haptics.Play(hapticType);
        }
    }
}
