/*
 * Turns the JSON text of a level into a checked LevelData, or logs what is wrong and returns null.
 * Load and LoadFile find and read the text and hand it to Parse, which deserialises it, lets Check
 * gather errors that reject the level, merges the default palette, and then runs CheckStops and
 * CheckColours, whose findings are logged while the level is still returned. That order matters:
 * the last two steps index into lists and the path without null tests because Check has already
 * refused missing ones. Colour, V3 and Rot are for use after loading, turning the model's strings
 * and arrays into engine values with a fallback for unusable ones. The class holds no level
 * between calls.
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
        /// Pads to at least two digits: 7 gives "07.json", 12 gives "12.json" and 120 gives
        /// "120.json".
        /// </summary>
        public static string FileName(int level) => level.ToString("00", CultureInfo.InvariantCulture) + ".json";

        /// <summary>
        /// The anchors make the whole name count, so "07.json" matches with "07" in group 1, while
        /// "07-old.json" does not match.
        /// </summary>
        [GeneratedRegex(@"^(\d+)\.json$")]
        private static partial Regex LevelName();

        /// <summary>The level numbers that have a file, in order.</summary>
        public static int[] Available()
        {
            // GetFiles throws on a missing folder, so that case is answered here with an empty
            // array.
            if (!Directory.Exists(Folder)) return Array.Empty<int>();
            // Names become numbers before sorting, because as text "100.json" would come ahead of
            // "20.json". Zero is dropped, so "00.json" is not listed, and two names with the same
            // value, such as "7.json" and "07.json", give one entry.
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
        /// A level without a file takes the same route as an unreadable one: LoadFile logs it and
        /// the result is null.
        /// </summary>
        public static LevelData? Load(int level) => LoadFile(System.IO.Path.Combine(Folder, FileName(level)));

        public static LevelData? LoadFile(string file)
        {
            var name = System.IO.Path.GetFileName(file);
            string text;
            // FileNotFoundException and DirectoryNotFoundException derive from IOException, so a
            // missing file ends here too. Exceptions of other kinds pass on to the caller.
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Level file '{name}' could not be read: {e.Message}");
                return null;
            }
            return Parse(text, name);
        }

        /// <summary>
        /// Replace builds new collections from the file instead of adding to those the initialisers
        /// made. Ignoring nulls means that "walls": null keeps the empty list, which lets Check
        /// read Count without a null test. It does not remove null elements inside an array, which
        /// is why Each tests for them.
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
                int cut = reason.IndexOf(" Path '", StringComparison.Ordinal);
                if (cut > 0) reason = reason[..cut];
                var where = string.IsNullOrEmpty(field) ? "" : $" at field '{field}'";
                Debug.LogError($"Level file '{name}' is broken{where} (line {line}): {reason}");
                return null;
            }
            // Json.NET returns null rather than throwing when the text is empty or is just the
            // literal null.
            if (data is null)
            {
                Debug.LogError($"Level file '{name}' is empty");
                return null;
            }
            // Errors are collected instead of stopping at the first, so one load can report
            // several broken fields. A single entry is enough to refuse the level.
            var errors = new List<string>();
            Check(data, errors);
            if (errors.Count > 0)
            {
                foreach (var e in errors) Debug.LogError($"Level file '{name}': {e}");
                return null;
            }
            // TryAdd leaves a key the file has already set, so the file's own "wall" wins over the
            // default. This must come before CheckColours, or a piece with the default colour
            // "floor" would be reported whenever the file defines no such entry.
            foreach (var (key, value) in LevelData.DefaultPalette) data.palette.TryAdd(key, value);
            CheckStops(data, name);
            CheckColours(data, name);
            return data;
        }

        /// <summary>
        /// Adds at most one error per vector. It also serves sizes, scales and Euler angles, so the
        /// coordinate bound applies to those as well.
        /// </summary>
        static void Vec(float[]? v, string field, List<string> errors, bool required = true)
        {
            if (v is null)
            {
                if (required) errors.Add($"field '{field}' is missing");
                return;
            }
            // The finite test has to come first: NaN compares false with everything, so the bound
            // test below would let it through. The bound is inclusive, so 100000 passes.
            if (v.Length != 3 || v.Any(x => !float.IsFinite(x))) errors.Add($"field '{field}' needs three numbers");
            else if (v.Any(x => MathF.Abs(x) > Limits.Coordinate)) errors.Add($"field '{field}' must be within {Show(-Limits.Coordinate)} to {Show(Limits.Coordinate)}");
        }

        /// <summary>
        /// Appends to errors and changes nothing in the level. A fault in one field does not stop
        /// the checks on the others, so later steps must cope with values that have already been
        /// reported.
        /// </summary>
        static void Check(LevelData d, List<string> errors)
        {
            // Without a path the rest is skipped, so this is then the one error reported for the
            // file.
            if (d.path is not { } path)
            {
                errors.Add("field 'path' is missing");
                return;
            }
            if (path.resolution <= 0) errors.Add("field 'path.resolution' must be above 0");
            else if (path.resolution > Limits.Resolution) errors.Add($"field 'path.resolution' is {path.resolution}; it must be at most {Limits.Resolution}");
            Positive(path.follower.moveSpeed, Limits.Speed, "path.follower.moveSpeed", errors);
            Range(path.follower.lookSpeed, 0f, Limits.TurnSpeed, "path.follower.lookSpeed", errors);
            Range(path.transitionHeight, 0f, Limits.Coordinate, "path.transitionHeight", errors);
            // Counted over all blocks by the lambda below, so two blocks with one node each meet
            // the minimum of two. Null nodes are not counted, because Each reports them without
            // calling the lambda.
            int nodes = 0;
            Each(path.blocks, "path.blocks", errors, (block, bf) =>
            {
                Each(block.nodes, bf + ".nodes", errors, (node, f) =>
                {
                    nodes++;
                    Vec(node.position, f + ".position", errors);
                    Vec(node.rotation, f + ".rotation", errors);
                    // A missing speed is valid and skipped; a given one must be above 0 and at
                    // most 20.
                    if (node.speed is { } speed) Positive(speed, Limits.SpeedFactor, f + ".speed", errors);
                });
                // Targets are plain arrays with no object around them, so they are walked here
                // rather than through Each; Vec reports a null one as missing.
                for (int t = 0; t < block.targets.Count; t++) Vec(block.targets[t], $"{bf}.targets[{t}]", errors);
            });
            if (nodes < 2) errors.Add("field 'path.blocks' needs at least two nodes");
            if (nodes > Limits.Nodes) errors.Add($"field 'path.blocks' has {nodes} nodes; at most {Limits.Nodes}");
            Count(d.pieces.Count, Limits.Pieces, "pieces", errors);
            Count(d.walls.Count, Limits.Pieces, "walls", errors);
            Count(d.props.Count, Limits.Pieces, "props", errors);
            Count(d.gates.Count, Limits.Gates, "gates", errors);
            Count(d.doors.Count, Limits.Gates, "doors", errors);
            Count(d.groups.Count, Limits.Groups, "groups", errors);
            // Totals over all groups, not per group: 5 groups of 90 enemies make 450 and are
            // refused at the limit of 400. The null test is needed because null groups are not
            // reported until the Each call further down.
            int enemies = d.groups.Sum(g => g?.enemies.Count ?? 0), hostages = d.groups.Sum(g => g?.hostages.Count ?? 0);
            if (enemies > Limits.Enemies) errors.Add($"field 'groups' has {enemies} enemies; at most {Limits.Enemies}");
            if (hostages > Limits.Hostages) errors.Add($"field 'groups' has {hostages} hostages; at most {Limits.Hostages}");
            CheckTuning(d.gameConfig, errors);
            Range(d.sky.fogDensity, 0f, 1f, "sky.fogDensity", errors);
            Range(d.sky.lightIntensity, 0f, 10f, "sky.lightIntensity", errors);

            // Each passes the element with its indexed name, so a bad size in the third piece is
            // reported as 'pieces[2].size'.
            Each(d.pieces, "pieces", errors, (p, f) =>
            {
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
                // Both ends are allowed: 2, 3, 4 and 5 pass, 1 and 6 do not.
                if (g.multiplier is < 2 or > 5) errors.Add($"field '{f}.multiplier' must be 2 to 5");
            });
            Each(d.doors, "doors", errors, (door, f) =>
            {
                Vec(door.position, f + ".position", errors);
                Vec(door.rotation, f + ".rotation", errors);
            });
            Each(d.groups, "groups", errors, (g, f) =>
            {
                // The nested call extends the outer name, giving for example
                // 'groups[1].enemies[0].moveSpeed'.
                Each(g.enemies, f + ".enemies", errors, (e, ef) =>
                {
                    Vec(e.position, ef + ".position", errors);
                    Vec(e.rotation, ef + ".rotation", errors);
                    Range(e.moveSpeed, 0f, Limits.Speed, ef + ".moveSpeed", errors);
                    Range(e.rotationSpeed, 0f, Limits.TurnSpeed, ef + ".rotationSpeed", errors);
                    Range(e.shootAfterActivation, 0f, Limits.Seconds, ef + ".shootAfterActivation", errors);
                    Range(e.shootableSpeed, 0f, Limits.Speed, ef + ".shootableSpeed", errors);
                    Range(e.shooterRotationSpeed, 0f, Limits.TurnSpeed, ef + ".shooterRotationSpeed", errors);
                    // Whole-number literals and limits pick the int overload of Range; the float
                    // fields above use the other one.
                    Range(e.shieldHealth, 0, Limits.Health, ef + ".shieldHealth", errors);
                    Range(e.maxSliceCount, 0, Limits.Slices, ef + ".maxSliceCount", errors);
                });
                Each(g.hostages, f + ".hostages", errors, (h, hf) =>
                {
                    Vec(h.position, hf + ".position", errors);
                    Vec(h.rotation, hf + ".rotation", errors);
                });
            });
        }

        /// <summary>Bounds on level values: far beyond any shipped level, short of what stalls or exhausts the game.</summary>
        public static class Limits
        {
            /// <summary>
            /// The limits are inclusive. Pieces applies separately to pieces, walls and props, and
            /// Gates separately to gates and doors, while Nodes, Enemies and Hostages bound totals
            /// over the whole level.
            /// </summary>
            public const int Resolution = 100;
            public const float Coordinate = 100_000f;
            public const float Speed = 100f;
            public const float SpeedFactor = 20f;
            public const float TurnSpeed = 1000f;
            public const float Seconds = 600f;
            public const int Nodes = 1000;
            public const int Pieces = 2000;
            public const int Gates = 100;
            public const int Groups = 100;
            public const int Enemies = 400;
            public const int Hostages = 100;
            public const int Health = 1000;
            public const int Slices = 100;
            public const int Score = 100_000;
        }

        /// <summary>
        /// Disc speed and survival time must be above 0, whereas the waits, scores and other values
        /// here may be 0.
        /// </summary>
        static void CheckTuning(Kavari.PlayerVariables t, List<string> errors)
        {
            Positive(t.discSpeed, Limits.Speed, "gameConfig.discSpeed", errors);
            Positive(t.discSurviveTime, Limits.Seconds, "gameConfig.discSurviveTime", errors);
            Range(t.waitTimeBeforeTrigger, 0f, Limits.Seconds, "gameConfig.waitTimeBeforeTrigger", errors);
            Range(t.normalKillScore, 0, Limits.Score, "gameConfig.normalKillScore", errors);
            Range(t.bounceKillScore, 0, Limits.Score, "gameConfig.bounceKillScore", errors);
            Range(t.comboKillScore, 0, Limits.Score, "gameConfig.comboKillScore", errors);
            Range(t.perfectKillScore, 0, Limits.Score, "gameConfig.perfectKillScore", errors);
            Range(t.multiplyCooldown, 0f, Limits.Seconds, "gameConfig.multiplyCooldown", errors);
            Range(t.multiplyAngle, 0f, 180f, "gameConfig.multiplyAngle", errors);
            Range(t.accessoryPick, 0f, 1f, "gameConfig.accessoryPick", errors);
        }

        /// <summary>
        /// The invariant culture keeps a point as the decimal sign, so a logged 1.5 looks as it
        /// does in the JSON on any system language.
        /// </summary>
        static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);

        /// <summary>
        /// Zero is refused and max is allowed. The branches exclude each other, so a value adds one
        /// error at most.
        /// </summary>
        static void Positive(float v, float max, string field, List<string> errors)
        {
            if (!float.IsFinite(v)) errors.Add($"field '{field}' is {Show(v)}; it must be a finite number above 0");
            else if (v <= 0f) errors.Add($"field '{field}' must be above 0");
            else if (v > max) errors.Add($"field '{field}' is {Show(v)}; it must be at most {Show(max)}");
        }

        /// <summary>
        /// Both ends are allowed. The finite test is what catches NaN, since NaN is neither below
        /// min nor above max.
        /// </summary>
        static void Range(float v, float min, float max, string field, List<string> errors)
        {
            if (!float.IsFinite(v) || v < min || v > max) errors.Add($"field '{field}' is {Show(v)}; it must be {Show(min)} to {Show(max)}");
        }

        static void Range(int v, int min, int max, string field, List<string> errors)
        {
            if (v < min || v > max) errors.Add($"field '{field}' is {v}; it must be {min} to {max}");
        }

        static void Count(int n, int max, string field, List<string> errors)
        {
            if (n > max) errors.Add($"field '{field}' has {n} entries; at most {max}");
        }

        /// <summary>
        /// T is limited to classes so that elements can be null, which a JSON array such as [null]
        /// produces despite the non-nullable type. Such an element is reported and check is not
        /// called, so the lambdas may use their argument freely.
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
            // Maps a trigger number to the index of the first group that has it. A later group
            // with the same number is logged but not entered, so it is also left out of the "never
            // wakes" check at the end.
            var groups = new Dictionary<int, int>();
            for (int g = 0; g < d.groups.Count; g++)
            {
                int t = d.groups[g].trigger;
                if (groups.ContainsKey(t)) Debug.LogError($"Level file '{name}': field 'groups[{g}].trigger': a second group for trigger {t}");
                else groups[t] = g;
            }
            var stops = new HashSet<int>();
            var blocks = d.path!.blocks;
            for (int b = 0; b < blocks.Count; b++)
                for (int n = 0; n < blocks[b].nodes.Count; n++)
                {
                    var node = blocks[b].nodes[n];
                    // Nodes without a trigger are not stops. Trigger 0 is a value like any other
                    // and does need a group.
                    if (node.trigger is not { } t) continue;
                    if (groups.ContainsKey(t))
                    {
                        stops.Add(t);
                        continue;
                    }
                    Debug.LogError($"Level file '{name}': field 'path.blocks[{b}].nodes[{n}].trigger': no group has trigger {t}; the character walks on");
                    // Changes the loaded model, not the file. With groups for 1 and 2 and a stop
                    // for 3, the stop for 3 loses its number and the other stops stay.
                    node.trigger = null;
                }
            // Runs after the whole path has been walked, because a group's stop may be in any
            // block. The group stays in the level; this step just logs it.
            foreach (var (t, g) in groups)
                if (!stops.Contains(t))
                    Debug.LogError($"Level file '{name}': field 'groups[{g}].trigger': no path node stops at trigger {t}; the group never wakes");
        }

        static void CheckColours(LevelData d, string name)
        {
            // Warns about a value that is neither a palette key nor a parsable colour, and leaves
            // it unchanged; Colour turns it into grey when it is asked for.
            void One(string? value, string field)
            {
                if (value is null || d.palette.ContainsKey(value) || Color.TryParseHtml(value, out _)) return;
                Debug.LogWarning($"Level file '{name}': field '{field}': {Engine.Storage.LogText.Quote(value)} is neither a colour nor a palette entry; grey is used");
            }
            // Palette values must be colours themselves. An entry whose value is the name of
            // another entry is not looked up again, here or in Colour.
            foreach (var (key, value) in d.palette)
                if (!Color.TryParseHtml(value, out _))
                    Debug.LogWarning($"Level file '{name}': field {Engine.Storage.LogText.Quote("palette." + key)}: {Engine.Storage.LogText.Quote(value)} is not a colour; grey is used");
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
            // The palette is tried first, so an entry takes precedence over a colour the parser
            // would know by the same name. With the default palette "rock" becomes "#C9C3D6" and
            // is then parsed; a name not in the palette goes to the parser as it is.
            if (value is not null && d.palette.TryGetValue(value, out var p)) value = p;
            return Color.TryParseHtml(value, out var c) ? c : Color.gray;
        }

        /// <summary>
        /// Null or an array of another length gives the fallback, which is the zero vector unless
        /// the caller passes one.
        /// </summary>
        public static Vector3 V3(float[]? v, Vector3 fallback = default) =>
            v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

        /// <summary>
        /// Takes degrees in x, y, z order; a null or wrongly sized array counts as angles of 0, 0,
        /// 0.
        /// </summary>
        public static Quaternion Rot(float[]? v) => Mathx.Euler(V3(v));
    }
}
