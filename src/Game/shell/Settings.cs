using System.Globalization;
using Engine.Rendering;
using Engine.Tweening;
using Newtonsoft.Json;

namespace Tobrin
{
    /// <summary>The shell's module switches and visual settings.</summary>
    public class GameSettings : ScriptableObject
    {
        public ModuleSettings moduleSettings = new();
        public VisualSettings visualSettings = new();
    }

    [Serializable]
    public class ModuleSettings
    {
        /// <summary>The scripting define that marks a build with analytics.</summary>
        public static readonly string ANALYTICS_DIRECTIVE = "ORVANE_ANALYTICS";

        public bool enableAnalytics;
        public bool enableHaptics = true;

        public void GetAnalytics() => enableAnalytics = PlayerUtils.IsDefineDirectiveExists(ANALYTICS_DIRECTIVE);

        public void UpdateAnalytics()
        {
            if (enableAnalytics) PlayerUtils.SetDefineDirective(ANALYTICS_DIRECTIVE);
            else PlayerUtils.RemoveDefineDirective(ANALYTICS_DIRECTIVE);
        }
    }

    [Serializable]
    public class VisualSettings
    {
        public bool loadUI = true;
        public bool showLoadingUI;
        public bool postProcess;
        public bool grayScale;
        public bool colorShifter;
        public float brightness = 1f;
        public float saturation = 1f;
        public float contrast = 1f;
        public float showWinUIAfter;
        public float showLoseUIAfter = 2f;
        public bool showCurrencyUiInGame;
        public bool showPopup = true;
        public bool showCurrencyPopup = true;
        public Ease currencyPopupEase = Ease.Linear;
        public float currencyMoveTime = 1f;
        public bool showMessage = true;
        public bool showGestures = true;

        /// <summary>Switches the main camera's post-processing volume to match <see cref="postProcess"/>.</summary>
        public void PostProcessUpdate()
        {
            var volume = MainCameraComponent<PostProcessVolume>();
            if (volume is not null) volume.enabled = postProcess;
        }

        /// <summary>Switches the main camera's grey-scale pass to match <see cref="grayScale"/>.</summary>
        public void GreyscaleUpdate()
        {
            var pass = MainCameraComponent<RenderDepth>();
            if (pass is not null) pass.enabled = grayScale;
        }

        /// <summary>Switches the main camera's colour pass to match <see cref="colorShifter"/> and copies the three values.</summary>
        public void ColorShifterUpdate()
        {
            var pass = MainCameraComponent<RenderBSC>();
            if (pass is null) return;
            pass.enabled = colorShifter;
            pass.brightness = brightness;
            pass.saturation = saturation;
            pass.contrast = contrast;
        }

        static T? MainCameraComponent<T>() where T : class => Camera.main?.GetComponent<T>();
    }

    /// <summary>Product data and the level settings.</summary>
    public class GeneralSettings : ScriptableObject
    {
        public CustomPlayerSettings playerSettings = new();
        public LevelSettings levelSettings = new();
    }

    [Serializable]
    public class CustomPlayerSettings
    {
        public string gameName = "Game Name";
        public string bundleIdentifier = "com.company.game";
        public string buildVersion = "1.0.0";
        [JsonIgnore] public Sprite? icon;

        // Editor operations on the product data; nothing to do in a game build.
        public void ResetSettings() { }
        public void FetchSettings() { }
        public void Save() { }
        public void SetIconSettings() { }
    }

    public enum LevelLoadType
    {
        LoopMain = 0,
        SequenceThenRandom = 1,
    }

    [Serializable]
    public class LevelSettings
    {
        public bool instantRestart = true;
        public LevelLoadType levelLoadType = LevelLoadType.LoopMain;
        public int totalLevels;
        public int repeatFrom;

        /// <summary>Derives <see cref="totalLevels"/> from the numeric scene names of the build; true when the load type fits.</summary>
        public bool Validate()
        {
            int count = SceneManager.sceneCountInBuildSettings;
            if (count == 0) return levelLoadType == LevelLoadType.LoopMain;
            int best = -1;
            for (int i = 0; i < count; i++)
            {
                var name = Path.GetFileNameWithoutExtension(SceneUtility.GetScenePathByBuildIndex(i));
                if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) best = Math.Max(best, n);
            }
            if (best == -1) return levelLoadType == LevelLoadType.LoopMain;
            totalLevels = best;
            return levelLoadType == LevelLoadType.SequenceThenRandom;
        }

        public bool ShowNotSyncMessage() => !Validate();
    }

    /// <summary>Scripting defines of the build; a game build always has the analytics define.</summary>
    public static class PlayerUtils
    {
        public static bool IsDefineDirectiveExists(string i_DefineDirective) => true;
        public static void SetDefineDirective(string i_DefineDirective) { }
        public static void RemoveDefineDirective(string i_DefineDirective) { }
    }
}
