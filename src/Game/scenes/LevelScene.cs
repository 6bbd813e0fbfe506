/*
 * Turns level data into a playable scene. Register puts one scene per level number on the build
 * list, and each entry loads its file, or takes the fallback road, only when that scene is built.
 * The main Build then works in a fixed order: the path comes before the player that starts on it,
 * the player before the camera that follows it, and the palettes after the steps that use colours.
 * One Look is passed through these steps, sharing materials between them and collecting the colour
 * ids that the palettes are made from.
 */
using Engine.Cameras;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Kavari.Scenes.Levels;
using Tobrin;
using Tobrin.PathCreator;
using Path = Tobrin.PathCreator.Path;

namespace Kavari.Scenes
{
    /// <summary>
    /// Builds a level scene from its level file: the scene context with the level installer, the world
    /// (sky, fog, light, floors, walls, props, gates, doors), the path baked as the scene stores it, the
    /// enemy groups, the player on the path and the camera behind and above it.
    /// </summary>
    public static partial class LevelScene
    {
        /// <summary>Scene names of the levels are their numbers.</summary>
        public static string SceneName(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Adds a scene "1", "2", ... up to the highest level file, in order. A missing file keeps its
        /// place (a plain road, with an error), so the stored level numbers still name the same levels.
        /// </summary>
        public static void Register(EngineRuntime runtime)
        {
            // Taking the last element as the highest number, and the binary search below, both
            // rely on this array being in ascending order.
            var available = LevelFile.Available();
            int last = available.Length == 0 ? 0 : available[^1];
            for (int level = 1; level <= last; level++)
            {
                // A negative result means the number is absent. With files 1, 2 and 4, last is 4
                // and level 3 is reported here but still registered, so level 4 keeps build index
                // 4.
                if (Array.BinarySearch(available, level) < 0)
                    Debug.LogError($"Level file '{LevelFile.FileName(level)}' is missing; level {level} is a plain road");
                // The lambda runs long after the loop and a for variable is shared by all its
                // closures, so each scene needs its own copy. Capturing level itself would make
                // every scene build number last + 1.
                int n = level;
                runtime.Scenes.AddToBuildList($"Scenes/{SceneName(n)}.scene", scene => Build(scene, n));
            }
        }

        /// <summary>
        /// Runs when the scene is built, not when it is registered. A null from the loader is
        /// logged and replaced, so the scene still gets a road, a player and a camera.
        /// </summary>
        public static void Build(Scene scene, int level)
        {
            var data = LevelFile.Load(level);
            if (data is null)
            {
                Debug.LogError($"LevelScene: level {level} could not be read; a plain road is built instead");
                data = Fallback();
            }
            Build(data, level);
        }

        /// <summary>The parts of a built level, for tests and tools.</summary>
        public sealed class Parts
        {
            /// <summary>
            /// The members are required, so the compiler rejects a Parts that leaves one out.
            /// </summary>
            public required SceneContext Context;
            public required LevelInstaller Installer;
            public required Path Path;
            public required PathFollower Follower;
            public required PlayerPathControl Control;
            public required Camera Camera;
            public required VirtualCamera FollowCamera;
            public required EnemyScoreTracker Enemies;
        }

        /// <summary>
        /// Builds from data already in memory, so a caller can pass a level that has no file.
        /// data.path must not be null: the path and player steps use it unchecked. The level number
        /// only goes into the config's name.
        /// </summary>
        public static Parts Build(LevelData data, int level)
        {
            // One Look per level: a colour asked for twice returns the same material, and the ids
            // and varied copies it gathers are read by BuildPalettes at the end.
            var look = new Look(data);

            var contextObject = new GameObject("SceneContext");
            var context = contextObject.AddComponent<SceneContext>();
            var installer = context.AddInstaller<LevelInstaller>();
            installer.gameConfig = ScriptableObject.CreateInstance<GameConfig>();
            installer.gameConfig.name = $"GameConfig {level}";
            installer.gameConfig.playerVariables = data.gameConfig;
            // The level controller waits for the first press; shipped levels never start by themselves.
            contextObject.AddComponent<LevelManager>().autoStart = false;
            new GameObject("LevelLoaderCreatives").AddComponent<LevelLoaderCreatives>();

            BuildEnvironment(data, look);
            var world = new GameObject("World");
            BuildPieces(data, look, world.transform);
            BuildProps(data, look, world.transform);
            BuildGates(data, look, world.transform);
            BuildDoors(data, look, world.transform);

            // The stored path must exist before BuildPlayer, which places the player on its first
            // position.
            var path = BuildPath(data.path!, look);
            var enemies = BuildGroups(data, look);
            var (follower, control) = BuildPlayer(data.path!, path, look);
            // The follower's transform is the camera's target, and its position at this moment
            // sets the camera's first pose.
            var (camera, follow) = BuildCamera(follower.transform);
            BuildPresentation(camera, follow);
            // Keep this after every step that asks the look for a colour. It makes palette entries
            // from the ids gathered so far, so a colour first used later would have setters but no
            // entry in any palette.
            BuildPalettes(data, look);

            // Collected now, while the level loads: what it built moves to the oldest generation here instead of
            // in the first collection of play, which would otherwise copy the whole level in mid-frame.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);

            return new Parts
            {
                Context = context, Installer = installer, Path = path, Follower = follower, Control = control,
                Camera = camera, FollowCamera = follow, Enemies = enemies,
            };
        }

        /// <summary>A short straight road on one floor, used when a level file cannot be read.</summary>
        internal static LevelData Fallback() => new()
        {
            name = "Fallback",
            palette = new Dictionary<string, string>(LevelData.DefaultPalette),
            path = new PathData
            {
                blocks =
                {
                    new BlockData { name = "Road", nodes = { new NodeData { position = new[] { 0f, 0f, 0f } }, new NodeData { position = new[] { 0f, 0f, 30f } } } },
                },
            },
            pieces = { new PieceData { position = new[] { 0f, -1.5f, 14f }, size = new[] { 8f, 3f, 40f } } },
        };

        // The world

        static void BuildEnvironment(LevelData data, Look look)
        {
            // These sky and fog colours come straight from the level file. The setters made in
            // BuildPalettes address the same three sky properties by name, so a renamed property
            // must change in both places.
            var sky = new Material(Shader.Find(BuiltinShaders.SkyGradient)!) { name = "Sky" };
            sky.SetColor("_SkyColor1", data.Colour(data.sky.top));
            sky.SetColor("_SkyColor2", data.Colour(data.sky.horizon));
            sky.SetColor("_SkyColor3", data.Colour(data.sky.bottom));
            sky.SetFloat("_SkyExponent1", 2.2f);
            sky.SetFloat("_SkyExponent2", 3.5f);
            RenderSettings.skybox = sky;
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.ExponentialSquared;
            RenderSettings.fogColor = data.Colour(data.sky.fog);
            RenderSettings.fogDensity = data.sky.fogDensity;
            // Ambient light is the sky's top colour moved 35% towards white and then dimmed to
            // 70%. A channel of 0.4 becomes 0.61 and ends near 0.43, so a dark sky still leaves
            // some light in the shadows.
            RenderSettings.ambientLight = Color.Lerp(data.Colour(data.sky.top), Color.white, 0.35f) * 0.7f;

            var sun = new GameObject("Directional Light");
            sun.transform.rotation = LevelFile.Rot(data.sky.lightRotation);
            var light = sun.AddComponent<Light>();
            light.color = data.Colour(data.sky.light);
            light.intensity = data.sky.lightIntensity;
        }

        /// <summary>
        /// Places the fixed ground and walls. Each piece has one box collider of its full size,
        /// however many meshes draw it.
        /// </summary>
        static void BuildPieces(LevelData data, Look look, Transform parent)
        {
            foreach (var p in data.pieces)
            {
                var size = LevelFile.V3(p.size, Vector3.One);
                var go = new GameObject(p.kind == "floor" ? "Floor" : "Wall", parent);
                go.transform.SetPositionAndRotation(LevelFile.V3(p.position), LevelFile.Rot(p.rotation));
                go.tag = p.kind == "floor" ? "Floor" : "Untagged";
                // Only thick floors are split in two; thinner floors and other kinds are a single
                // box. For a height of 3, the top is centred at 1.325 and covers 1.15 to 1.5,
                // while the body is centred at -0.175 and covers -1.5 to 1.15, so they meet
                // exactly and fill the collider's height.
                if (p.kind == "floor" && size.Y > 1.5f)
                {
                    // A light top over a darker body reads as a raised platform.
                    const float cap = 0.35f;
                    var top = look.Solid("Top", Primitives.Box(new Vector3(size.X, cap, size.Z)), look.Toon(p.color), go.transform);
                    top.transform.localPosition = new Vector3(0, (size.Y - cap) * 0.5f, 0);
                    // The body is 0.1 narrower in X and Z, so the top overhangs it by 0.05 on each
                    // side and their side faces never coincide.
                    var body = look.Solid("Body", Primitives.Box(new Vector3(size.X - 0.1f, size.Y - cap, size.Z - 0.1f)), look.Toon(look.SideOf(p.color)), go.transform);
                    body.transform.localPosition = new Vector3(0, -cap * 0.5f, 0);
                }
                else look.Solid("Mesh", Primitives.Box(size), look.Toon(p.color), go.transform);
                go.AddComponent<BoxCollider>().size = size;
                // Done after the child meshes are added, so that they get the layer along with the
                // root.
                GameLayers.SetLayerRecursively(go, GameLayers.Ground);
            }
            // Unlike the pieces above, a wall has its mesh, collider and Wall component on one
            // object, so hiding that object removes its look and its collision together.
            foreach (var w in data.walls)
            {
                var size = LevelFile.V3(w.size, Vector3.One);
                var go = look.Solid("Wall", Primitives.Box(size), look.Toon(w.color), parent);
                go.transform.SetPositionAndRotation(LevelFile.V3(w.position), LevelFile.Rot(w.rotation));
                go.AddComponent<BoxCollider>().size = size;
                go.AddComponent<Wall>().showAfter = w.showAfter;
                GameLayers.SetLayerRecursively(go, GameLayers.Ground);
            }
        }

        /// <summary>
        /// Props that can be cut come from GamePrefabs with a material of their own. The others are
        /// put together here from the look's shared meshes and get no collider in this method.
        /// </summary>
        static void BuildProps(LevelData data, Look look, Transform parent)
        {
            foreach (var p in data.props)
            {
                if (p.sliceable)
                {
                    // This only warns: the kind is passed to BuildProp as written, so this list
                    // has to match the kinds that method can build.
                    if (p.kind is not ("crate" or "barrel" or "vase"))
                        Debug.LogWarning($"LevelScene: a {p.kind} cannot be cut; it is built as a crate");
                    var cut = GamePrefabs.BuildProp(parent, p.kind, LevelFile.V3(p.position), LevelFile.Rot(p.rotation), LevelFile.V3(p.scale, Vector3.One), data.Colour(p.color));
                    // The cut prop does not use a Toon material, so Paint records its colour id
                    // and adds a palette setter to its renderer. BuildProp must therefore return
                    // an object with a MeshRenderer on it or below it.
                    look.Paint(cut.GetComponentInChildren<MeshRenderer>()!.gameObject, p.color);
                    continue;
                }
                var root = new GameObject($"Prop {p.kind}", parent);
                root.transform.SetPositionAndRotation(LevelFile.V3(p.position), LevelFile.Rot(p.rotation));
                root.transform.localScale = LevelFile.V3(p.scale, Vector3.One);
                var colour = look.Toon(p.color);
                // The meshes are centred on their origin, so most are raised by half their height
                // to stand on the root's position: the 1.1 high barrel by 0.55, the 4 high pillar
                // by 2. The pine's cone is 2.6 high and centred at 2.1, so it starts at 0.8 and
                // hides the top of the 1.2 high trunk.
                switch (p.kind)
                {
                    case "tree":
                        look.Solid("Trunk", look.Trunk, look.Toon("trunk"), root.transform).transform.localPosition = new Vector3(0, 0.6f, 0);
                        var crown = look.Solid("Crown", look.Crown, colour, root.transform);
                        // Vary picks the shade from world X and Z only, so on an upright tree it
                        // makes no difference that the crown is raised afterwards.
                        look.Vary(crown);
                        crown.transform.localPosition = new Vector3(0, 1.9f, 0);
                        crown.transform.localScale = new Vector3(1.1f, 1.25f, 1.1f);
                        break;
                    case "pine":
                        look.Solid("Trunk", look.Trunk, look.Toon("trunk"), root.transform).transform.localPosition = new Vector3(0, 0.6f, 0);
                        var cone = look.Solid("Cone", look.Cone, colour, root.transform);
                        cone.transform.localPosition = new Vector3(0, 2.1f, 0);
                        look.Vary(cone);
                        break;
                    case "rock":
                        var rock = look.Solid("Rock", look.Rock, colour, root.transform);
                        rock.transform.localPosition = new Vector3(0, 0.25f, 0);
                        rock.transform.localScale = new Vector3(1.2f, 0.7f, 1f);
                        look.Vary(rock);
                        break;
                    case "barrel":
                        look.Solid("Barrel", look.Barrel, colour, root.transform).transform.localPosition = new Vector3(0, 0.55f, 0);
                        break;
                    case "pillar":
                        look.Solid("Pillar", look.Pillar, colour, root.transform).transform.localPosition = new Vector3(0, 2f, 0);
                        break;
                    // Takes plain crates and any kind not listed above, including a vase that is
                    // not sliceable.
                    default:
                        look.Solid("Crate", look.Crate, colour, root.transform).transform.localPosition = new Vector3(0, 0.5f, 0);
                        break;
                }
            }
        }

        static void BuildGates(LevelData data, Look look, Transform parent)
        {
            foreach (var g in data.gates)
                GamePrefabs.BuildGate(parent, LevelFile.V3(g.position), LevelFile.Rot(g.rotation), g.multiplier, g.solid);
        }

        static void BuildDoors(LevelData data, Look look, Transform parent)
        {
            foreach (var d in data.doors)
            {
                var doors = new GameObject($"Doors {d.trigger}", parent);
                doors.transform.SetPositionAndRotation(LevelFile.V3(d.position), LevelFile.Rot(d.rotation));
                // Inside the loop this costs one lookup per door, since the look keeps the
                // material after the first call.
                var frame = look.Toon("gate");
                look.Solid("Post", look.DoorPost, frame, doors.transform).transform.localPosition = new Vector3(-2.6f, 1.5f, 0);
                look.Solid("Post", look.DoorPost, frame, doors.transform).transform.localPosition = new Vector3(2.6f, 1.5f, 0);
                // The leaves slide to local x -1 and +1 when they open; the hinge's scale makes that clear the posts.
                var hinge = new GameObject("Leaves", doors.transform);
                // The stretch makes each 0.67 wide leaf about 2.35 wide and puts its centre at
                // 0.336 × 3.5 = 1.176. A closed leaf then runs from nearly 0 to 2.35, exactly the
                // inner face of the 0.5 wide post at 2.6. Changing the scale, leaf width, leaf
                // offset or post position alone opens a gap or an overlap.
                hinge.transform.localScale = new Vector3(3.5f, 1f, 1f);
                var colour = look.Toon(d.color);
                var left = look.Solid("Left Door", look.DoorLeaf, colour, hinge.transform);
                left.transform.localPosition = new Vector3(-0.336f, 1.3f, 0);
                var right = look.Solid("Right Door", look.DoorLeaf, colour, hinge.transform);
                right.transform.localPosition = new Vector3(0.336f, 1.3f, 0);
                var opener = doors.AddComponent<DoorOpener>();
                opener.trigger = d.trigger;
                opener.leftDoor = left.transform;
                opener.rightDoor = right.transform;
            }
        }

        // The road

        static Path BuildPath(PathData data, Look look)
        {
            // Blocks and nodes are created as child objects in file order, then connectors are
            // added if wanted, and only then is the path stored. The road marks are laid last,
            // from the stored result.
            var path = new GameObject("Path").AddComponent<Path>();
            path.resolution = data.resolution;
            path.transitionHeight = data.transitionHeight;
            for (int b = 0; b < data.blocks.Count; b++)
            {
                var bd = data.blocks[b];
                var block = new GameObject(string.IsNullOrEmpty(bd.name) ? $"Block {b}" : bd.name, path.transform).AddComponent<Block>();
                for (int n = 0; n < bd.nodes.Count; n++)
                {
                    var nd = bd.nodes[n];
                    var node = new GameObject($"Node {n}", block.transform).AddComponent<Node>();
                    node.transform.SetPositionAndRotation(LevelFile.V3(nd.position), LevelFile.Rot(nd.rotation));
                    node.isBezier = nd.bezier;
                    node.isConnector = nd.connector;
                    // The optional trigger is split into a flag and a number. A node without one
                    // also stores index 0, so test isTrigger first: index 0 alone does not tell a
                    // stop numbered 0 from no stop.
                    node.isTrigger = nd.trigger.HasValue;
                    node.triggerIndex = nd.trigger ?? 0;
                    // Split in the same way; a node without its own speed gets the neutral
                    // multiplier 1.
                    node.overrideSpeed = nd.speed.HasValue;
                    node.speedMultiplier = nd.speed ?? 1f;
                }
                foreach (var t in bd.targets)
                    new GameObject("Target", block.transform).AddComponent<Target>().transform.position = LevelFile.V3(t);
            }
            if (data.connectors)
            {
                // Connector nodes have to be made before CreateStoredPath below, or the stored
                // path would lack them.
                path.GetNodes();
                path.GenerateConnectorNodes();
            }
            // The stones below and the player's start both read path.Positions, so the path is
            // stored before either is placed.
            path.CreateStoredPath();

            // Stepping stones along the walkable stretches, and a ring at each stop.
            var marks = new GameObject("Road Marks");
            var positions = path.Positions;
            // Only every third stored position gets a stone, so the spacing on the ground follows
            // the path's resolution.
            for (int k = 0; k < positions.Count; k += 3)
            {
                var node = path.GetNode(k);
                // Leaves out connector nodes and the stretch leading into one, which keeps stones
                // off the links between blocks. The pattern is also false for a null next node, so
                // the end of the path still gets its stones.
                if (node.isConnector || path.GetNextNode(node) is { isConnector: true }) continue;
                var stone = look.Solid("Stone", look.Stone, look.Toon("path"), marks.transform);
                // Lifted by 0.02 so the flat disc does not flicker against the floor. The rings
                // sit at 0.03 and so show above any stone they overlap.
                stone.transform.position = positions[k] + new Vector3(0, 0.02f, 0);
            }
            foreach (var node in path.Nodes)
            {
                if (!node.isTrigger) continue;
                var ring = look.Solid($"Stop {node.triggerIndex}", look.Ring, look.Toon("accent"), marks.transform);
                ring.transform.position = node.Position + new Vector3(0, 0.03f, 0);
            }
            return path;
        }

        /// <summary>
        /// Each group becomes a child of the tracker, with its own trigger number and its hostages
        /// and enemies below it.
        /// </summary>
        static EnemyScoreTracker BuildGroups(LevelData data, Look look)
        {
            var tracker = new GameObject("Enemies").AddComponent<EnemyScoreTracker>();
            foreach (var g in data.groups)
            {
                var group = new GameObject($"Group {g.trigger}", tracker.transform);
                group.AddComponent<EnemiesTrigger>().trigger = g.trigger;
                // Hostages first, so the shooters aiming at them can name them.
                var hostages = new List<Victim>();
                // The list keeps the file's order, because an enemy names its hostage by index
                // within the same group.
                foreach (var h in g.hostages)
                    hostages.Add(EnemyPrefabs.BuildHostage(group.transform, LevelFile.V3(h.position), LevelFile.Rot(h.rotation), h.underThreat, h.help));
                for (int i = 0; i < g.enemies.Count; i++)
                {
                    var e = g.enemies[i];
                    // The last argument is the enemy's place in the level file, such as
                    // groups[trigger 2].enemies[0], and appears in warnings so that the entry can
                    // be found.
                    var spec = EnemySpecOf(e, hostages, $"groups[trigger {g.trigger}].enemies[{i}]");
                    EnemyPrefabs.BuildEnemy(group.transform, spec, LevelFile.V3(e.position), LevelFile.Rot(e.rotation), $"Enemy {i} {spec.kind}");
                }
            }
            return tracker;
        }

        /// <summary>
        /// Translates one enemy entry into the spec that EnemyPrefabs builds from. Unknown kinds
        /// and bad hostage numbers are logged and replaced by a default, so one wrong entry does
        /// not stop the level from building.
        /// </summary>
        static EnemySpec EnemySpecOf(EnemyData e, List<Victim> hostages, string field)
        {
            // A walker with shield set and a "shielded" enemy give the same kind. The shield flag
            // is read only for "walker", so an unknown kind becomes a plain walker even with it
            // set.
            var kind = e.kind switch
            {
                "walker" => e.shield ? EnemyKind.Shielded : EnemyKind.Walker,
                "shielded" => EnemyKind.Shielded,
                "shooter" => EnemyKind.Shooter,
                _ => EnemyKind.Walker,
            };
            // Repeats the names in the switch above; a new kind must be added to both or it will
            // be built with a false warning.
            if (e.kind is not ("walker" or "shielded" or "shooter"))
                Debug.LogWarning($"LevelScene: {field}: unknown enemy kind {Engine.Storage.LogText.Quote(e.kind)}; a walker is built");
            var spec = new EnemySpec
            {
                kind = kind, isStatic = e.isStatic, moveSpeed = e.moveSpeed, rotationSpeed = e.rotationSpeed,
                canMove = e.canMove, canRotate = e.canRotate, shootAfterActivation = e.shootAfterActivation,
                shootableSpeed = e.shootableSpeed, canShoot = e.canShoot, rotateToTarget = e.rotateToTarget,
                shooterRotationSpeed = e.shooterRotationSpeed, shieldHealth = e.shieldHealth, maxSliceCount = e.maxSliceCount,
                convertToRagdoll = e.convertToRagdoll, weapon = e.weapon, marker = e.marker,
            };
            if (e.shootTarget == "victim")
            {
                // With two hostages the valid numbers are 0 and 1. Anything else, including a
                // negative number or an empty group, logs a warning and leaves the spec's target
                // as it was.
                if (e.victim >= 0 && e.victim < hostages.Count)
                {
                    spec.shootTarget = ShootTarget.Victim;
                    spec.victimTarget = hostages[e.victim];
                }
                else Debug.LogWarning($"LevelScene: {field}: the group has no hostage {e.victim}; the shooter aims at the player");
            }
            return spec;
        }

        /// <summary>
        /// Builds the player as a root that moves along the path, an upper body that aims, and the
        /// character hanging below that.
        /// </summary>
        static (PathFollower, PlayerPathControl) BuildPlayer(PathData data, Path path, Look look)
        {
            var player = new GameObject("Player");
            // An empty path has no first position, so the player then starts at the origin.
            player.transform.position = path.Positions.Count > 0 ? path.Positions[0] : Vector3.Zero;
            var follower = player.AddComponent<PathFollower>();
            follower.path = path;
            follower.moveSpeed = data.follower.moveSpeed;
            follower.lookSpeed = data.follower.lookSpeed;
            follower.lookFollow = data.follower.lookFollow;
            follower.loop = data.follower.loop;
            var control = player.AddComponent<PlayerPathControl>();
            control.PathFollower = follower;
            player.AddComponent<PlayerRotation>();

            // The upper half carries the aim; the character hangs from it so it turns as it aims.
            var upper = new GameObject("Upper Body", player.transform);
            upper.transform.localPosition = new Vector3(0, 0.9f, 0);
            var aim = upper.AddComponent<PlayerAim>();
            var changer = player.AddComponent<PlayerAimChanger>();
            // The aim changer sits on the root but drives the aim on the upper body, so it is
            // handed both that and the follower.
            changer.PlayerAim = aim;
            changer.PathFollower = follower;
            var body = new GameObject("Body", upper.transform);
            // Cancels the 0.9 above it: the character's origin is back at the root's height, while
            // turning the upper body pivots it around a point 0.9 up.
            body.transform.localPosition = new Vector3(0, -0.9f, 0);
            GamePrefabs.BuildPlayer(player, body.transform);
            // Attached to the root, not the upper body, so the shadow stays flat on the ground
            // while the character tilts to aim.
            var shadow = look.Solid("Shadow", look.Shadow, look.ShadowMaterial, player.transform);
            shadow.transform.localPosition = new Vector3(0, 0.04f, 0);
            return (follower, control);
        }

        /// <summary>
        /// Makes two objects: the main camera that renders, with a brain, and the virtual follow
        /// camera that carries the offset, damping and target. Both use a field of view of 60, so
        /// the view does not zoom when the follow camera takes over.
        /// </summary>
        static (Camera, VirtualCamera) BuildCamera(Transform player)
        {
            var main = new GameObject("Main Camera") { tag = "MainCamera" };
            var camera = main.AddComponent<Camera>();
            camera.fieldOfView = 60f;
            camera.farClipPlane = 250f;
            main.AddComponent<CameraBrain>().defaultBlend = 0.5f;

            var rig = new GameObject("Follow Camera");
            var follow = rig.AddComponent<VirtualCamera>();
            // Above and behind the player. BuildCameraMoves takes the length of this offset, about
            // 11.7, as its pivot distance, so a change here also alters how the hit, loss and win
            // moves swing.
            follow.followOffset = new Vector3(0f, 8.5f, -8f);
            follow.damping = new Vector3(0.35f, 0.5f, 0.25f);
            follow.lens.FieldOfView = 60f;
            follow.Follow = player;
            // Starting at the exact follow position leaves the damping no distance to catch up.
            // With a pitch of 40 degrees from 8.5 up, the centre of the view meets the ground
            // about 10.1 ahead of the camera, some 2 units beyond the player, which shows more of
            // the road to come.
            rig.transform.SetPositionAndRotation(player.position + follow.followOffset, Mathx.Euler(40f, 0f, 0f));
            // The main camera starts in the same pose, so the first frame already shows the play
            // view instead of one from the origin.
            main.transform.SetPositionAndRotation(rig.transform.position, rig.transform.rotation);
            return (camera, follow);
        }
    }
}
