using com.tobrin.colorassistant;
using Engine.Rendering;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Kavari.Scenes
{
    public static partial class LevelScene
    {
        /// <summary>A light mood a level's colours are seen in: a tint laid over every colour, and its own sky.</summary>
        sealed record Mood(string Name, Color Tint, float Amount, float Gain, Color? SkyTop, Color? Horizon);

        static readonly Mood[] Moods =
        {
            new("Day", Color.white, 0f, 1f, null, null),
            new("Golden Hour", new Color(1f, 0.80f, 0.58f), 0.55f, 1.12f, new Color(0.96f, 0.60f, 0.46f), new Color(1f, 0.84f, 0.58f)),
            new("Dusk", new Color(0.70f, 0.68f, 1f), 0.6f, 0.9f, new Color(0.30f, 0.32f, 0.62f), new Color(0.88f, 0.62f, 0.74f)),
        };

        /// <summary>Colour ids of the sky and fog; the level's other ids are its colour names.</summary>
        public const string SkyTopId = "sky.top", SkyHorizonId = "sky.horizon", SkyBottomId = "sky.bottom", FogId = "sky.fog";

        /// <summary>
        /// The level's palette set, made from its own colours seen in each mood, and the level kit's picker that
        /// chooses one when the level starts. The sky, the fog and every material the level's look made take
        /// their colour from the active palette through palette components.
        /// </summary>
        static RandomPalettePicker BuildPalettes(LevelData data, Look look)
        {
            var sky = new GameObject("Sky Colours");
            SkySetter(sky, SkyTopId, "_SkyColor1");
            SkySetter(sky, SkyHorizonId, "_SkyColor2");
            SkySetter(sky, SkyBottomId, "_SkyColor3");
            sky.AddComponent<FogPaletteSetter>().colorKey = new ColorId { value = FogId };

            var settings = ScriptableObject.CreateInstance<ColorPaletteSettings>();
            settings.name = $"{data.name} Colour Ids";
            settings.colorIds = new List<string> { SkyTopId, SkyHorizonId, SkyBottomId, FogId };
            foreach (var id in look.ColourIds)
            {
                settings.colorIds.Add(id);
                settings.colorIds.Add(id + Look.ShadeSuffix);
                settings.colorIds.Add(id + Look.OutlineSuffix);
            }

            var palettes = new ColorPalette?[Moods.Length];
            for (int m = 0; m < Moods.Length; m++)
            {
                var mood = Moods[m];
                var palette = ScriptableObject.CreateInstance<ColorPalette>();
                palette.name = $"{data.name} {mood.Name}";
                palette.settings = settings;
                Color In(Color c) => Tinted(c, mood);
                var top = mood.SkyTop ?? In(data.Colour(data.sky.top));
                var horizon = mood.Horizon ?? In(data.Colour(data.sky.horizon));
                var entries = palette.colorProperties;
                entries.Add(new ColorProperty(SkyTopId, top));
                entries.Add(new ColorProperty(SkyHorizonId, horizon));
                entries.Add(new ColorProperty(SkyBottomId, mood.Horizon is { } h ? Color.Lerp(h, top, 0.35f) : In(data.Colour(data.sky.bottom))));
                entries.Add(new ColorProperty(FogId, mood.Horizon is { } f ? Color.Lerp(f, top, 0.2f) : In(data.Colour(data.sky.fog))));
                var shade = Look.ShadeOf(top);
                foreach (var id in look.ColourIds)
                {
                    var c = In(data.Colour(id));
                    entries.Add(new ColorProperty(id, c));
                    entries.Add(new ColorProperty(id + Look.ShadeSuffix, Look.ShadowColour(c, shade)));
                    entries.Add(new ColorProperty(id + Look.OutlineSuffix, Look.OutlineColour(c)));
                }
                palettes[m] = palette;
            }

            var picker = new GameObject("Palette").AddComponent<RandomPalettePicker>();
            picker.palettes = palettes;
            // After the picker, so the copies read the picked colours.
            picker.gameObject.AddComponent<ToonVariation>().entries = look.VariedCopies;
            return picker;
        }

        static void SkySetter(GameObject sky, string id, string property)
        {
            var setter = sky.AddComponent<Tobrin.SkyboxPaletteSetter>();
            setter.colorKey = new ColorId { value = id };
            setter.shaderProperty = property;
        }

        static Color Tinted(Color c, Mood mood)
        {
            if (mood.Amount <= 0f) return c;
            var lit = new Color(c.r * mood.Tint.r * mood.Gain, c.g * mood.Tint.g * mood.Gain, c.b * mood.Tint.b * mood.Gain, c.a);
            var t = Color.Lerp(c, lit, mood.Amount);
            return new Color(Math.Clamp(t.r, 0f, 1f), Math.Clamp(t.g, 0f, 1f), Math.Clamp(t.b, 0f, 1f), c.a);
        }
    }
}
