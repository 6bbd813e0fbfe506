using Newtonsoft.Json;

namespace com.tobrin.colorassistant
{
    [Serializable]
    public class ColorId
    {
        public int index;
        public string value = "";
    }

    [Serializable]
    public class ColorProperty
    {
        public string colorId = "";
        public Color color;

        public ColorProperty() { }

        public ColorProperty(string colorId, Color color)
        {
            this.colorId = colorId;
            this.color = color;
        }
    }

    /// <summary>The project's colour ids, in order.</summary>
    public class ColorPaletteSettings : ScriptableObject
    {
        public List<string> colorIds = new();
    }

    /// <summary>One colour per colour id of the project.</summary>
    public class ColorPalette : ScriptableObject
    {
        [JsonIgnore] public ProjectColorSetup? _projectColorSetup;
        [JsonConverter(typeof(AssetReferenceConverter))] public ColorPaletteSettings? settings;
        public List<ColorProperty> colorProperties = new();

        /// <summary>One black entry per id of the settings.</summary>
        public void Init()
        {
            colorProperties = new List<ColorProperty>();
            if (settings is null) return;
            foreach (var id in settings.colorIds) colorProperties.Add(new ColorProperty(id, Color.black));
        }

        /// <summary>Renames the entries after the settings' ids, keeping their colours; adds and removes so there is one per id.</summary>
        public void UpdatePropertiesIfSettingsChanged()
        {
            if (settings is null) return;
            var ids = settings.colorIds;
            for (int i = 0; i < ids.Count; i++)
            {
                if (i < colorProperties.Count) colorProperties[i].colorId = ids[i];
                else colorProperties.Add(new ColorProperty(ids[i], Color.black));
            }
            if (colorProperties.Count > ids.Count) colorProperties.RemoveRange(ids.Count, colorProperties.Count - ids.Count);
        }

        public void UpdateColorsInScene()
        {
            _projectColorSetup = ProjectColorSetup.Instance ?? ProjectColorSetup.LoadedInstances().FirstOrDefault();
            _projectColorSetup?.UpdateSceneMaterialColors();
        }
    }

    /// <summary>The project-wide palette setup: which palette is active.</summary>
    public class ProjectColorSetup : SingletonSettingsAsset<ProjectColorSetup>
    {
        [JsonConverter(typeof(AssetReferenceConverter))] public ColorPaletteSettings? paletteSettings;
        [JsonConverter(typeof(AssetReferenceConverter))] public ColorPalette? activePalette;
        public bool checkContrast;
        public bool modifyProperties;
        public float brightness = 1f;
        public float saturation = 1f;
        public float contrast = 1f;

        /// <summary>Every active palette component of the open scenes writes its colour.</summary>
        public void UpdateSceneMaterialColors()
        {
            foreach (var setter in FindObjectsOfType<RendererPaletteBase>()) setter.SetPaletteColor();
        }
    }
}
