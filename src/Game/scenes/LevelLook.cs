using Engine.Rendering;
using Kavari.Scenes.Levels;

namespace Kavari.Scenes
{
    public static partial class LevelScene
    {
        /// <summary>The level's materials by palette entry and the low-poly meshes its pieces share.</summary>
        sealed class Look
        {
            public const string ShadeSuffix = ".shade", OutlineSuffix = ".outline";

            readonly LevelData _data;
            readonly Dictionary<(string, bool), Material> _materials = new();
            Transform? _swatches;
            readonly List<string> _colourIds = new();
            readonly Shader _toon = Shader.Find(BuiltinShaders.Toon)!;
            readonly Shader _outline = Shader.Find(BuiltinShaders.ToonOutline)!;
            readonly Color _shade;

            public Look(LevelData data)
            {
                _data = data;
                _shade = ShadeOf(data.Colour(data.sky.top));
                Glass = new Material(Shader.Find(BuiltinShaders.Sprite)!) { name = "Gate Glass" };
                Glass.SetColor("_Color", new Color(0.55f, 0.85f, 1f, 0.35f));
                ShadowMaterial = new Material(Shader.Find(BuiltinShaders.Sprite)!) { name = "Blob Shadow" };
                ShadowMaterial.SetColor("_Color", new Color(0.15f, 0.10f, 0.25f, 0.25f));
            }

            public Material Glass { get; }

            /// <summary>The palette entry for the sides of a surface coloured <paramref name="colour"/>.</summary>
            public string SideOf(string colour) => _data.palette.ContainsKey(colour + "Side") ? colour + "Side" : "floorSide";
            public Material ShadowMaterial { get; }

            public Material Toon(string colour, bool outline = false)
            {
                if (_materials.TryGetValue((colour, outline), out var m)) return m;
                var c = _data.Colour(colour);
                m = new Material(outline ? _outline : _toon) { name = $"Toon {colour}" };
                m.SetColor("_Color", c);
                m.SetColor("_SColor", ShadowColour(c, _shade));
                m.SetColor("_HColor", Color.white);
                if (outline)
                {
                    m.SetColor("_OutlineColor", OutlineColour(c));
                    m.SetFloat("_Outline", 2.5f);
                }
                _materials[(colour, outline)] = m;
                UseId(colour);
                Swatch(m, colour, outline);
                return m;
            }

            /// <summary>The colour names and values the level's materials were made from, in first-use order.</summary>
            public IReadOnlyList<string> ColourIds => _colourIds;

            /// <summary>A colour id used by a material made elsewhere (a cuttable prop's own).</summary>
            public void UseId(string id)
            {
                if (!_colourIds.Contains(id)) _colourIds.Add(id);
            }

            /// <summary>Copies of one prop: each its own shade, set after the palette pick.</summary>
            public readonly List<Kavari.ToonVariation.Entry> VariedCopies = new();

            public void Vary(GameObject copy)
            {
                // The copy's place decides its shade, so a level always looks the same under one palette.
                var p = copy.transform.position;
                float h = MathF.Sin(p.X * 12.9898f + p.Z * 78.233f) * 43758.547f;
                var setter = copy.AddComponent<Tobrin.ToonMbpSetter>();
                VariedCopies.Add(new Kavari.ToonVariation.Entry { setter = setter, shift = (h - MathF.Floor(h)) * 2f - 1f });
            }

            /// <summary>Shadows take the sky's tint so the world sits in its light.</summary>
            public static Color ShadeOf(Color skyTop) => Color.Lerp(skyTop, new Color(0.45f, 0.40f, 0.60f), 0.6f);
            public static Color ShadowColour(Color c, Color shade) => Color.Lerp(c, shade, 0.55f);
            public static Color OutlineColour(Color c) => Color.Lerp(c, Color.black, 0.75f);

            /// <summary>
            /// Each level material carries its palette components on a swatch of its own: a renderer that draws
            /// nothing and stays active whatever becomes of the objects drawn with the material (a wall hidden in
            /// early levels, say). The setters write the shared material, so every object on it follows.
            /// </summary>
            void Swatch(Material material, string id, bool outline)
            {
                _swatches ??= new GameObject("Palette Swatches").transform;
                var go = new GameObject(material.name, _swatches);
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMaterial = material;
                r.enabled = false;
                Setter(go, id, "_Color");
                Setter(go, id + ShadeSuffix, "_SColor");
                if (outline) Setter(go, id + OutlineSuffix, "_OutlineColor");
            }

            /// <summary>A material made elsewhere (a cuttable prop's own) takes its base colour from the palette too.</summary>
            public void Paint(GameObject go, string id)
            {
                UseId(id);
                Setter(go, id, "_Color");
            }

            static void Setter(GameObject go, string id, string property)
            {
                var setter = go.AddComponent<com.tobrin.colorassistant.RendererPaletteSetter>();
                setter.colorKey = new com.tobrin.colorassistant.ColorId { value = id };
                setter.shaderProperty = property;
            }

            public readonly Mesh Trunk = Primitives.Cylinder(0.18f, 1.2f, 7);
            public readonly Mesh Crown = Primitives.Flatten(Primitives.Sphere(1f, 7, 5));
            /// <summary>
            /// Spans -1.3 to 1.3 in height around its origin, so it has to be raised by 1.3 to
            /// stand on the ground.
            /// </summary>
            public readonly Mesh Cone = Primitives.Flatten(Cones.Make(1.1f, 2.6f, 7));
            public readonly Mesh Rock = Primitives.Flatten(Primitives.Sphere(0.6f, 6, 4));
            public readonly Mesh Barrel = Primitives.Flatten(Primitives.Cylinder(0.4f, 1.1f, 9));
            public readonly Mesh Crate = Primitives.Box(1f);
            public readonly Mesh Pillar = Primitives.Box(new Vector3(0.9f, 4f, 0.9f));
            public readonly Mesh Post = Primitives.Box(new Vector3(0.3f, 2.4f, 0.3f));
            public readonly Mesh Bar = Primitives.Box(new Vector3(3.1f, 0.3f, 0.3f));
            public readonly Mesh Panel = Primitives.Box(new Vector3(2.5f, 2.1f, 0.05f));
            public readonly Mesh DoorPost = Primitives.Box(new Vector3(0.5f, 3f, 0.5f));
            public readonly Mesh DoorLeaf = Primitives.Box(new Vector3(0.67f, 2.6f, 0.25f));
            public readonly Mesh Stone = Primitives.Flatten(Primitives.Disc(0.22f, 6));
            public readonly Mesh Ring = Primitives.Flatten(Primitives.Disc(0.9f, 10));
            public readonly Mesh Legs = Primitives.Flatten(Primitives.Cylinder(0.22f, 0.9f, 8));
            public readonly Mesh Torso = Primitives.Flatten(Primitives.Capsule(0.3f, 0.9f, 8, 2));
            public readonly Mesh Head = Primitives.Flatten(Primitives.Sphere(0.26f, 8, 6));
            public readonly Mesh Disc = Primitives.Cylinder(0.28f, 0.06f, 14);
            public readonly Mesh Shadow = Primitives.Disc(0.55f, 16);

            /// <summary>
            /// Adds no collider, so what it makes is only visible. A null parent leaves the object
            /// at the top of the scene.
            /// </summary>
            public GameObject Solid(string name, Mesh mesh, Material material, Transform? parent)
            {
                var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
                return go;
            }

            /// <summary>A stand-in character: legs, body and head in one colour, about <paramref name="height"/> × 1.8 tall.</summary>
            public GameObject Figure(string name, Material material, Transform parent, float height)
            {
                var root = new GameObject(name, parent);
                var body = new GameObject("Model", root.transform);
                // Scales the parts and their offsets together, so the figure keeps its
                // proportions. The head's centre at 1.85 plus its radius of 0.26 puts the top at
                // 2.11 times height.
                body.transform.localScale = new Vector3(height);
                Solid("Legs", Legs, material, body.transform).transform.localPosition = new Vector3(0, 0.45f, 0);
                Solid("Torso", Torso, material, body.transform).transform.localPosition = new Vector3(0, 1.25f, 0);
                // Takes the "skin" palette entry whatever material was passed in; only legs and
                // torso wear the caller's.
                Solid("Head", Head, Toon("skin", outline: true), body.transform).transform.localPosition = new Vector3(0, 1.85f, 0);
                // Hangs on the root and not on the scaled model, so its size and its small lift
                // off the ground stay the same for any height.
                Solid("Shadow", Shadow, ShadowMaterial, root.transform).transform.localPosition = new Vector3(0, 0.04f, 0);
                return root;
            }
        }

        static class Cones
        {
            /// <summary>A cone standing on its base, centred on its mid height.</summary>
            public static Mesh Make(float radius, float height, int segments)
            {
                var v = new List<Vector3>();
                var t = new List<int>();
                float h = height * 0.5f;
                // Index 0 is the tip and index 1 the base centre; the rim follows from index 2,
                // which the triangles below rely on.
                v.Add(new Vector3(0, h, 0));
                v.Add(new Vector3(0, -h, 0));
                for (int i = 0; i < segments; i++)
                {
                    float a = 2f * MathF.PI * i / segments;
                    v.Add(new Vector3(MathF.Cos(a) * radius, -h, MathF.Sin(a) * radius));
                }
                for (int i = 0; i < segments; i++)
                {
                    // The modulo closes the rim: with 7 segments, the last step joins vertex 8
                    // back to vertex 2.
                    int a = 2 + i, b = 2 + (i + 1) % segments;
                    // One side triangle and one base triangle per segment. They run along the rim
                    // edge in opposite directions so that both face outwards.
                    t.AddRange(new[] { 0, b, a, 1, a, b });
                }
                return Primitives.FromArrays(v.ToArray(), t.ToArray(), name: "Cone");
            }
        }
    }
}
