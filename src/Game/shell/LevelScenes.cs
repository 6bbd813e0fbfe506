using System.Globalization;

namespace Tobrin
{
    /// <summary>Which build indexes hold level scenes (scenes named by their number) and how to stay within them.</summary>
    public static class LevelScenes
    {
        /// <summary>The highest build index whose scene is named by a whole number at least 1, or 0 when there is none.</summary>
        public static int LastLevelIndex()
        {
            int last = 0;
            for (int i = 1; i < SceneManager.sceneCountInBuildSettings; i++)
                if (IsLevelScene(i)) last = i;
            return last;
        }

        public static bool IsLevelScene(int buildIndex)
        {
            if (buildIndex < 1 || buildIndex >= SceneManager.sceneCountInBuildSettings) return false;
            var name = Path.GetFileNameWithoutExtension(SceneUtility.GetScenePathByBuildIndex(buildIndex));
            return int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1;
        }

        /// <summary>
        /// A build index that is a level scene: the index itself when it is one, otherwise (with a warning)
        /// a random level of the repeat range, the range clamped into the level scenes of the build.
        /// </summary>
        public static int Clamp(int buildIndex, int repeatFrom, string who)
        {
            if (IsLevelScene(buildIndex)) return buildIndex;
            int last = LastLevelIndex();
            if (last == 0)
            {
                Debug.LogWarning($"{who}: the build has no level scene; build index {buildIndex} kept");
                return buildIndex;
            }
            int lo = Math.Clamp(repeatFrom, 1, last);
            int pick = Random.Range(lo, last + 1);
            Debug.LogWarning($"{who}: build index {buildIndex} is not a level scene; opening level scene {pick} instead");
            return pick;
        }
    }
}
