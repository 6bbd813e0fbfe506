using Tobrin.PathCreator;
using Path = Tobrin.PathCreator.Path;

namespace Game.Tests.Paths;

/// <summary>One node of a test path: position, flags and an optional roll about z (tilts the normal).</summary>
public record NodePlan(float X, float Y, float Z, bool Bezier = false, int Trigger = -1, float Speed = 1f, float Roll = 0f)
{
    public static NodePlan At(float z) => new(0, 0, z);
}

/// <summary>Builds a path object with one block per node list.</summary>
static class PathBuilder
{
    public static Path Build(int resolution, params NodePlan[][] blocks)
    {
        var path = new GameObject("Path").AddComponent<Path>();
        path.resolution = resolution;
        for (int b = 0; b < blocks.Length; b++)
        {
            var block = new GameObject($"Block {b}", path.transform).AddComponent<Block>();
            for (int i = 0; i < blocks[b].Length; i++)
            {
                var s = blocks[b][i];
                var node = new GameObject($"Node {b}.{i}", block.transform).AddComponent<Node>();
                node.transform.position = new Vector3(s.X, s.Y, s.Z);
                node.transform.rotation = Mathx.Euler(0, 0, s.Roll);
                node.isBezier = s.Bezier;
                node.isTrigger = s.Trigger >= 0;
                node.triggerIndex = Math.Max(0, s.Trigger);
                node.overrideSpeed = s.Speed != 1f;
                node.speedMultiplier = s.Speed;
            }
        }
        return path;
    }

    /// <summary>A path along +z with points one unit apart: nodes every ten units, resolution 10.</summary>
    public static Path Straight(params NodePlan[] nodes) => Build(10, nodes);

    /// <summary>One block holding the nodes.</summary>
    public static Path Line(int resolution, params NodePlan[] nodes) => Build(resolution, new[] { nodes });

    public static PathFollower Follower(Path path, float speed = 10f)
    {
        var f = new GameObject("Player").AddComponent<PathFollower>();
        f.path = path;
        f.moveSpeed = speed;
        return f;
    }
}
