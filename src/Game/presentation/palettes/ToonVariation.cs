using Tobrin;

namespace Kavari
{
    /// <summary>
    /// Copies of one prop share a material; this gives each copy its own shade of it through its toon
    /// property setter. It runs after the level's palette pick (it stands after the picker), reading the
    /// palette's colour back from the shared material before varying it, so the copies follow the palette.
    /// </summary>
    public class ToonVariation : Behaviour
    {
        [Serializable]
        public class Entry
        {
            public ToonMbpSetter? setter;
            /// <summary>-1 to 1: darker and cooler to lighter and warmer.</summary>
            public float shift;
        }

        public List<Entry> entries = new();
        public float strength = 0.14f;

        protected override void Start() => Apply();

        public void Apply()
        {
            foreach (var e in entries)
            {
                if (!e.setter.IsAlive()) continue;
                e.setter!.GetPropertiesFromShader();
                e.setter.color = Vary(e.setter.color, e.shift);
                e.setter.shadowColor = Vary(e.setter.shadowColor, e.shift);
                e.setter.SetPropertyBlock();
            }
        }

        Color Vary(Color c, float shift)
        {
            float k = 1f + shift * strength;
            var warm = new Color(c.r * (k + 0.04f * shift), c.g * k, c.b * (k - 0.06f * shift), c.a);
            return new Color(Math.Clamp(warm.r, 0f, 1f), Math.Clamp(warm.g, 0f, 1f), Math.Clamp(warm.b, 0f, 1f), c.a);
        }
    }
}
