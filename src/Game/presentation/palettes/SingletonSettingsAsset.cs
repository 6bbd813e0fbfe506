using Engine.Storage;

namespace com.tobrin.colorassistant
{
    /// <summary>
    /// A settings asset that exists once per type: found among the loaded assets of T, or loaded from the
    /// resource folders (files named after the type, in any folder), then cached for the run.
    /// </summary>
    public abstract class SingletonSettingsAsset<T> : ScriptableObject where T : SingletonSettingsAsset<T>, new()
    {
        const string LogPrefix = "[SingletonSettingsAsset]";

        static T? s_Instance;
        static readonly List<T> Loaded = new();

        static SingletonSettingsAsset()
        {
            // A new runtime starts with nothing loaded.
            EngineRuntime.Created += _ =>
            {
                lock (Loaded) Loaded.Clear();
                s_Instance = null;
            };
        }

        protected SingletonSettingsAsset()
        {
            lock (Loaded) Loaded.Add((T)this);
        }

        /// <summary>Every live asset of type T, in the order they were made.</summary>
        public static List<T> LoadedInstances()
        {
            lock (Loaded)
            {
                Loaded.RemoveAll(a => !a.IsAlive());
                return new List<T>(Loaded);
            }
        }

        public static T? Instance
        {
            get
            {
                if (s_Instance.IsAlive()) return s_Instance;
                s_Instance = null;
                var found = LoadedInstances();
                if (found.Count == 0) found = LoadFromResources();
                if (found.Count > 0)
                {
                    s_Instance = found[0];
                    if (found.Count > 1)
                        Debug.LogError($"{LogPrefix} You have more than 1 object of type - {typeof(T).FullName}. Choosing first.");
                    return s_Instance;
                }
                Debug.LogError($"{LogPrefix} Something is wrong. Can't find the object - {typeof(T).FullName}. Make sure it's on the Resources folder.");
                return null;
            }
        }

        static List<T> LoadFromResources()
        {
            var result = new List<T>();
            var root = Resources.Root;
            if (!Directory.Exists(root)) return result;
            int before;
            lock (Loaded) before = Loaded.Count;
            var files = Directory.GetFiles(root, typeof(T).Name + ".json", SearchOption.AllDirectories)
                .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal);
            foreach (var path in files)
            {
                var asset = Resources.Load<T>(path);
                if (asset.IsAlive() && !result.Contains(asset!)) result.Add(asset!);
            }
            // A file that failed to read leaves a half-made object behind; it is not an asset.
            lock (Loaded)
                for (int i = Loaded.Count - 1; i >= before; i--)
                    if (!result.Contains(Loaded[i])) Loaded.RemoveAt(i);
            return result;
        }
    }
}
