using System.Globalization;

namespace Tobrin
{
    /// <summary>
    /// Range checks of the shell's settings assets as they load: a value that is not finite or out of
    /// its bound is not used; the class default is, with an error naming the asset, the field and the bound.
    /// </summary>
    public static class SettingsBounds
    {
        public const float MaxSeconds = 60f;
        public const float MaxColourFactor = 10f;

        public static void Check(GameSettings s, string asset)
        {
            var v = s.visualSettings ??= new VisualSettings();
            var d = new VisualSettings();
            v.brightness = Range(v.brightness, 0f, MaxColourFactor, d.brightness, asset, "visualSettings.brightness");
            v.saturation = Range(v.saturation, 0f, MaxColourFactor, d.saturation, asset, "visualSettings.saturation");
            v.contrast = Range(v.contrast, 0f, MaxColourFactor, d.contrast, asset, "visualSettings.contrast");
            v.showWinUIAfter = Range(v.showWinUIAfter, 0f, MaxSeconds, d.showWinUIAfter, asset, "visualSettings.showWinUIAfter");
            v.showLoseUIAfter = Range(v.showLoseUIAfter, 0f, MaxSeconds, d.showLoseUIAfter, asset, "visualSettings.showLoseUIAfter");
            v.currencyMoveTime = Range(v.currencyMoveTime, 0f, MaxSeconds, d.currencyMoveTime, asset, "visualSettings.currencyMoveTime");
            s.moduleSettings ??= new ModuleSettings();
        }

        public static void Check(GeneralSettings s, string asset)
        {
            var l = s.levelSettings ??= new LevelSettings();
            s.playerSettings ??= new CustomPlayerSettings();
            // The level count follows the build list; the repeat start must name a level that can exist.
            if (l.repeatFrom is < 0 or > 1000)
            {
                Debug.LogError($"Settings asset '{asset}': field 'levelSettings.repeatFrom' is {l.repeatFrom}; it must be 0 to 1000; 0 is used");
                l.repeatFrom = 0;
            }
            if (l.totalLevels is < 0 or > 1000)
            {
                Debug.LogError($"Settings asset '{asset}': field 'levelSettings.totalLevels' is {l.totalLevels}; it must be 0 to 1000; 0 is used");
                l.totalLevels = 0;
            }
        }

        static float Range(float value, float min, float max, float fallback, string asset, string field)
        {
            if (float.IsFinite(value) && value >= min && value <= max) return value;
            Debug.LogError($"Settings asset '{asset}': field '{field}' is {Show(value)}; it must be {Show(min)} to {Show(max)}; {Show(fallback)} is used");
            return fallback;
        }

        static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    }
}
