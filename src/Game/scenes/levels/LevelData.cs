using Kavari;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kavari.Scenes.Levels
{
    // The level file model. Vectors are [x, y, z] arrays, rotations Euler angles in degrees, colours
    // "#RRGGBB" or the name of a palette entry. Members a file does not know keep their defaults; members
    // the model does not know are ignored, so later entries can be added to the files first.

    public sealed class LevelData
    {
        public string name = "";
        public PlayerVariables gameConfig = new();
        public Dictionary<string, string> palette = new();
        public SkyData sky = new();
        public PathData? path;
        public List<PieceData> pieces = new();
        public List<WallData> walls = new();
        public List<PropData> props = new();
        public List<GateData> gates = new();
        public List<DoorData> doors = new();
        public List<GroupData> groups = new();

        /// <summary>Palette entries a file may leave out.</summary>
        public static readonly Dictionary<string, string> DefaultPalette = new()
        {
            ["ground"] = "#6FB7A8", ["floor"] = "#F3E3C3", ["floorSide"] = "#D9A77A", ["path"] = "#FFF6E6",
            ["wall"] = "#E9B4A0", ["prop"] = "#D98E5F", ["trunk"] = "#9A6B4F", ["leaves"] = "#7CC36E",
            ["rock"] = "#C9C3D6", ["door"] = "#8E7CC3", ["gate"] = "#5B5F97", ["player"] = "#3D7DE0",
            ["skin"] = "#FFD2B0", ["enemy"] = "#E0504A", ["hostage"] = "#F2C14E", ["accent"] = "#FFC93C",
        };
    }

    public sealed class SkyData
    {
        public string top = "#7EC8F0";
        public string horizon = "#FDE9D0";
        public string bottom = "#F5B8A0";
        public string fog = "#F7D9C4";
        public float fogDensity = 0.015f;
        public string light = "#FFF4E0";
        public float[] lightRotation = { 50f, -30f, 0f };
        public float lightIntensity = 1.1f;
    }

    public sealed class PathData
    {
        public int resolution = 10;
        public float transitionHeight = 3f;
        /// <summary>Adds an arc node between neighbouring blocks before the bake, as the path tool does.</summary>
        public bool connectors;
        public FollowerData follower = new();
        public List<BlockData> blocks = new();
    }

    public sealed class FollowerData
    {
        public float moveSpeed = 10f;
        public float lookSpeed = 5f;
        public bool lookFollow;
        public bool loop;
    }

    public sealed class BlockData
    {
        public string name = "";
        public List<NodeData> nodes = new();
        public List<float[]> targets = new();
    }

    public sealed class NodeData
    {
        public float[]? position;
        public float[] rotation = { 0f, 0f, 0f };
        public bool bezier;
        public bool connector;
        /// <summary>The stop's number; absent for a node the character walks through.</summary>
        public int? trigger;
        /// <summary>Speed factor while this node is active; absent for the follower's own speed.</summary>
        public float? speed;
    }

    /// <summary>Level geometry: "floor" pieces the disc bounces off, "wall" pieces it does not.</summary>
    public sealed class PieceData
    {
        public string kind = "floor";
        public float[]? position;
        public float[] size = { 1f, 1f, 1f };
        public float[] rotation = { 0f, 0f, 0f };
        public string color = "floor";
    }

    /// <summary>A wall that stays hidden before level <see cref="showAfter"/>.</summary>
    public sealed class WallData
    {
        public float[]? position;
        public float[] size = { 1f, 1f, 1f };
        public float[] rotation = { 0f, 0f, 0f };
        public string color = "wall";
        public int showAfter = 5;
    }

    public sealed class PropData
    {
        public string kind = "crate";
        public float[]? position;
        public float[] rotation = { 0f, 0f, 0f };
        public float[] scale = { 1f, 1f, 1f };
        public string color = "prop";
        public bool sliceable;
    }

    /// <summary>A multiplier gate.</summary>
    public sealed class GateData
    {
        public float[]? position;
        public float[] rotation = { 0f, 0f, 0f };
        public int multiplier = 2;
        public bool solid;
    }

    /// <summary>A pair of doors that slides open when group <see cref="trigger"/> is done.</summary>
    public sealed class DoorData
    {
        public int trigger;
        public float[]? position;
        public float[] rotation = { 0f, 0f, 0f };
        public string color = "door";
    }

    /// <summary>An enemy group woken at the trigger node with the same number.</summary>
    public sealed class GroupData
    {
        public int trigger;
        public List<EnemyData> enemies = new();
        public List<HostageData> hostages = new();
    }

    /// <summary>An enemy: a "walker", a "shooter" or a "shielded" walker, and the values its parts take.</summary>
    public sealed class EnemyData
    {
        public string kind = "walker";
        public float[]? position;
        public float[] rotation = { 0f, 180f, 0f };
        /// <summary>A walker carrying a shield (the same as kind "shielded").</summary>
        public bool shield;
        public bool isStatic;
        public float moveSpeed = 1.2f;
        public float rotationSpeed = 10f;
        public bool canMove = true;
        public bool canRotate = true;
        public float shootAfterActivation = 1f;
        public float shootableSpeed = 5f;
        public bool canShoot = true;
        /// <summary>"player", or "victim" to fire at the group's hostage number <see cref="victim"/>.</summary>
        public string shootTarget = "player";
        public int victim;
        public bool rotateToTarget = true;
        public float shooterRotationSpeed = 4f;
        public int shieldHealth = 3;
        public int maxSliceCount = 3;
        public bool convertToRagdoll = true;
        /// <summary>"melee", "range" or "none"; left out: a shooter holds a gun, the others a club.</summary>
        public string weapon = "";
        /// <summary>A marker over this enemy in the first levels.</summary>
        public bool marker;
        [JsonExtensionData] public IDictionary<string, JToken> more = new Dictionary<string, JToken>();
    }

    public sealed class HostageData
    {
        public float[]? position;
        public float[] rotation = { 0f, 180f, 0f };
        /// <summary>False: a decorative hostage, shown only when the tuning's showNoThreatVictim is on.</summary>
        public bool underThreat = true;
        public string help = "HELP!";
        [JsonExtensionData] public IDictionary<string, JToken> more = new Dictionary<string, JToken>();
    }
}
