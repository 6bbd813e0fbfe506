/*
 * Turns a level's JSON text into a checked LevelData and offers helpers that read its colours and
 * vectors. Load builds the path, LoadFile reads the text and Parse does the rest; a null result
 * means the reason has been logged. Parse first runs Check, whose errors refuse the level, then
 * fills in the default palette, and last runs CheckStops and CheckColours, which log but still let
 * the level through. That order matters: CheckStops relies on Check having refused a level without
 * a path, and CheckColours looks names up in the completed palette.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json;

namespace Kavari.Scenes.Levels
{
    /// <summary>
    /// Reads level files (content/levels/NN.json). A broken file is reported with its name and the field
    /// at fault and gives no level; mismatched stops and enemy groups are reported and made harmless.
    /// </summary>
    public static partial class LevelFile
    {
        public static string Folder => System.IO.Path.Combine(Application.contentPath, "levels");

        /// <summary>
        /// Pads to at least two digits: 3 gives "03.json", 12 gives "12.json" and 120 gives
        /// "120.json".
        /// </summary>
        public static string FileName(int level) => level.ToString("00", CultureInfo.InvariantCulture) + ".json";

        /// <summary>
        /// Anchored at both ends, so "level1.json" and "01.old.json" are passed over; group 1 holds
        /// the digits that Available parses.
        /// </summary>
        [GeneratedRegex(@"^(\d+)\.json$")]
        private static partial Regex LevelName();

        /// <summary>The level numbers that have a file, in order.</summary>
        public static int[] Available()
        {
            // GetFiles throws on a missing folder, so that case is answered with an empty list
            // first.
            if (!Directory.Exists(Folder)) return Array.Empty<int>();
            // "7.json" and "07.json" both parse to 7, hence Distinct; a file numbered 0 is
            // dropped. The sort is needed because GetFiles promises no order.
            return Directory.GetFiles(Folder, "*.json")
                .Select(f => LevelName().Match(System.IO.Path.GetFileName(f)))
                .Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
                .Where(n => n > 0)
                .Distinct()
                .Order()
                .ToArray();
        }

        /// <summary>
        /// Does not test whether the file exists: a missing one raises an IOException in LoadFile,
        /// which logs it and returns null.
        /// </summary>
        public static LevelData? Load(int level) => LoadFile(System.IO.Path.Combine(Folder, FileName(level)));

        public static LevelData? LoadFile(string file)
        {
            var name = System.IO.Path.GetFileName(file);
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Level file '{name}' could not be read: {e.Message}");
                return null;
            }
            return Parse(text, name);
        }

        /// <summary>
        /// Replace makes a list or palette from the file take the place of the one LevelData starts
        /// with, where the default handling would add to it. Ignoring nulls keeps a member's
        /// initial value when the file says null, but a null inside a list still arrives, which is
        /// why Each tests for it. Unknown fields are skipped without an error.
        /// </summary>
        static readonly JsonSerializerSettings Settings = new()
        {
            MissingMemberHandling = MissingMemberHandling.Ignore,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            NullValueHandling = NullValueHandling.Ignore,
        };

        /// <summary>Reads and checks a level text; <paramref name="name"/> names the file in log lines.</summary>
        public static LevelData? Parse(string text, string name)
        {
            LevelData? data;
            try { data = JsonConvert.DeserializeObject<LevelData>(text, Settings); }
            catch (JsonException e)
            {
                var (field, line) = e switch
                {
                    JsonReaderException r => (r.Path, r.LineNumber),
                    JsonSerializationException s => (s.Path, s.LineNumber),
                    _ => (null, 0),
                };
                var reason = e.Message;
                // Json.NET ends its messages with " Path 'x', line n, position m."; that tail is
                // cut because the log line already gives field and line.
                int cut = reason.IndexOf(" Path '", StringComparison.Ordinal);
                if (cut > 0) reason = reason[..cut];
                var where = string.IsNullOrEmpty(field) ? "" : $" at field '{field}'";
                Debug.LogError($"Level file '{name}' is broken{where} (line {line}): {reason}");
                return null;
            }
            // Empty text, or the bare word null, deserializes to null without an exception.
            if (data is null)
            {
                Debug.LogError($"Level file '{name}' is empty");
                return null;
            }
            // Errors are gathered and not thrown, so one load reports several faults at once.
            var errors = new List<string>();
            Check(data, errors);
            if (errors.Count > 0)
            {
                foreach (var e in errors) Debug.LogError($"Level file '{name}': {e}");
                return null;
            }
            // TryAdd leaves existing keys alone, so a colour set in the file wins over the default
            // of the same name.
            foreach (var (key, value) in LevelData.DefaultPalette) data.palette.TryAdd(key, value);
            CheckStops(data, name);
            CheckColours(data, name);
            return data;
        }

        /// <summary>
        /// Adds an error unless v holds exactly three finite numbers: [1, 2] fails on length, and
        /// NaN or an infinity fails on value.
        /// </summary>
        static void Vec(float[]? v, string field, List<string> errors, bool required = true)
        {
            if (v is null)
            {
                if (required) errors.Add($"field '{field}' is missing");
                return;
            }
            if (v.Length != 3 || v.Any(x => !float.IsFinite(x))) errors.Add($"field '{field}' needs three numbers");
        }

        /// <summary>
        /// Collects the faults that make a level unusable. It changes nothing in the data; an empty
        /// error list is what lets Parse go on.
        /// </summary>
        static void Check(LevelData d, List<string> errors)
        {
            // Without a path the rest is left unchecked, so faults in other fields show up only
            // once a path is present.
            if (d.path is not { } path)
            {
                errors.Add("field 'path' is missing");
                return;
            }
            if (path.resolution <= 0) errors.Add("field 'path.resolution' must be above 0");
            if (path.follower.moveSpeed <= 0f) errors.Add("field 'path.follower.moveSpeed' must be above 0");
            // Counted over the whole path, so two blocks with one node each are enough. Null nodes
            // are not counted, as Each reports them without calling the check.
            int nodes = 0;
            Each(path.blocks, "path.blocks", errors, (block, bf) =>
            {
                Each(block.nodes, bf + ".nodes", errors, (node, f) =>
                {
                    nodes++;
                    Vec(node.position, f + ".position", errors);
                    Vec(node.rotation, f + ".rotation", errors);
                    // A node without a speed passes, since null does not match the pattern; only a
                    // speed that is given must be above 0.
                    if (node.speed is <= 0f) errors.Add($"field '{f}.speed' must be above 0");
                });
                // Vec reports a null target itself, as missing, so this loop does without Each.
                for (int t = 0; t < block.targets.Count; t++) Vec(block.targets[t], $"{bf}.targets[{t}]", errors);
            });
            if (nodes < 2) errors.Add("field 'path.blocks' needs at least two nodes");

            Each(d.pieces, "pieces", errors, (p, f) =>
            {
                // The comparison is case-sensitive, and a missing kind fails it too.
                if (p.kind is not ("floor" or "wall")) errors.Add($"field '{f}.kind' must be \"floor\" or \"wall\"");
                Vec(p.position, f + ".position", errors);
                Vec(p.size, f + ".size", errors);
                Vec(p.rotation, f + ".rotation", errors);
            });
            Each(d.walls, "walls", errors, (w, f) =>
            {
                Vec(w.position, f + ".position", errors);
                Vec(w.size, f + ".size", errors);
                Vec(w.rotation, f + ".rotation", errors);
            });
            Each(d.props, "props", errors, (p, f) =>
            {
                Vec(p.position, f + ".position", errors);
                Vec(p.rotation, f + ".rotation", errors);
                Vec(p.scale, f + ".scale", errors);
            });
            Each(d.gates, "gates", errors, (g, f) =>
            {
                Vec(g.position, f + ".position", errors);
                Vec(g.rotation, f + ".rotation", errors);
                // Both ends are allowed: 2 and 5 pass, 1 and 6 are refused.
                if (g.multiplier is < 2 or > 5) errors.Add($"field '{f}.multiplier' must be 2 to 5");
            });
            Each(d.doors, "doors", errors, (door, f) =>
            {
                Vec(door.position, f + ".position", errors);
                Vec(door.rotation, f + ".rotation", errors);
            });
            Each(d.groups, "groups", errors, (g, f) =>
            {
                Each(g.enemies, f + ".enemies", errors, (e, ef) =>
                {
                    Vec(e.position, ef + ".position", errors);
                    Vec(e.rotation, ef + ".rotation", errors);
                });
                Each(g.hostages, f + ".hostages", errors, (h, hf) =>
                {
                    Vec(h.position, hf + ".position", errors);
                    Vec(h.rotation, hf + ".rotation", errors);
                });
            });
        }

        /// <summary>
        /// Runs check on each entry and hands it the entry's full name, so nested calls build a
        /// complete path: "groups" gives "groups[0]", its enemies give "groups[0].enemies[2]", and
        /// a bad position is reported as "groups[0].enemies[2].position". A null entry becomes an
        /// error and is not passed on, so checks may use their entry freely.
        /// </summary>
        static void Each<T>(List<T> list, string field, List<string> errors, Action<T, string> check) where T : class
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is null) errors.Add($"field '{field}[{i}]' is empty");
                else check(list[i], $"{field}[{i}]");
            }
        }

        /// <summary>
        /// Every stop needs a group to clear it and every group a stop to wake it. A stop without a group
        /// would hold the character for ever, so it becomes a node it walks through.
        /// </summary>
        static void CheckStops(LevelData d, string name)
        {
            // Maps a trigger number to the index of the first group that uses it. If groups 0 and
            // 1 both have trigger 3, the map keeps 0 and group 1 is logged but stays in the list.
            var groups = new Dictionary<int, int>();
            for (int g = 0; g < d.groups.Count; g++)
            {
                int t = d.groups[g].trigger;
                if (groups.ContainsKey(t)) Debug.LogError($"Level file '{name}': field 'groups[{g}].trigger': a second group for trigger {t}");
                else groups[t] = g;
            }
            // Holds the triggers that have both a node and a group; the last loop uses it to find
            // groups no node wakes.
            var stops = new HashSet<int>();
            var blocks = d.path!.blocks;
            for (int b = 0; b < blocks.Count; b++)
                for (int n = 0; n < blocks[b].nodes.Count; n++)
                {
                    var node = blocks[b].nodes[n];
                    // A node without a trigger is no stop and needs no group.
                    if (node.trigger is not { } t) continue;
                    if (groups.ContainsKey(t))
                    {
                        stops.Add(t);
                        continue;
                    }
                    Debug.LogError($"Level file '{name}': field 'path.blocks[{b}].nodes[{n}].trigger': no group has trigger {t}; the character walks on");
                    // Changes the loaded data itself, so later readers of the path see an ordinary
                    // node.
                    node.trigger = null;
                }
            // Such a group is only logged; it stays in the level data.
            foreach (var (t, g) in groups)
                if (!stops.Contains(t))
                    Debug.LogError($"Level file '{name}': field 'groups[{g}].trigger': no path node stops at trigger {t}; the group never wakes");
        }

        /// <summary>
        /// Warns about colour texts that Colour will turn to grey. Nothing is changed or refused,
        /// since a wrong colour leaves the level playable.
        /// </summary>
        static void CheckColours(LevelData d, string name)
        {
            // A null colour passes without a warning; otherwise the text must be a palette key or
            // parse as a colour.
            void One(string? value, string field)
            {
                if (value is null || d.palette.ContainsKey(value) || Color.TryParseHtml(value, out _)) return;
                Debug.LogWarning($"Level file '{name}': field '{field}': '{value}' is neither a colour nor a palette entry; grey is used");
            }
            // Palette values must be colours themselves: Colour looks a name up once, so an entry
            // that names another entry is not followed.
            foreach (var (key, value) in d.palette)
                if (!Color.TryParseHtml(value, out _))
                    Debug.LogWarning($"Level file '{name}': field 'palette.{key}': '{value}' is not a colour; grey is used");
            One(d.sky.top, "sky.top");
            One(d.sky.horizon, "sky.horizon");
            One(d.sky.bottom, "sky.bottom");
            One(d.sky.fog, "sky.fog");
            One(d.sky.light, "sky.light");
            for (int i = 0; i < d.pieces.Count; i++) One(d.pieces[i].color, $"pieces[{i}].color");
            for (int i = 0; i < d.walls.Count; i++) One(d.walls[i].color, $"walls[{i}].color");
            for (int i = 0; i < d.props.Count; i++) One(d.props[i].color, $"props[{i}].color");
            for (int i = 0; i < d.doors.Count; i++) One(d.doors[i].color, $"doors[{i}].color");
        }

        /// <summary>A colour value or palette entry; grey when it is neither.</summary>
        public static Color Colour(this LevelData d, string? value)
        {
            // The palette is asked first, so a key wins over reading the same text as a colour.
            if (value is not null && d.palette.TryGetValue(value, out var p)) value = p;
            return Color.TryParseHtml(value, out var c) ? c : Color.gray;
        }

        /// <summary>
        /// Gives the fallback when the array is null or its length is not 3, so optional vectors
        /// can be passed straight in.
        /// </summary>
        public static Vector3 V3(float[]? v, Vector3 fallback = default) =>
            v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

        /// <summary>
        /// A missing rotation becomes zero angles through V3's default fallback.
        /// </summary>
        public static Quaternion Rot(float[]? v) => Mathx.Euler(V3(v));
    }
}
