/*
 * Checks how a Path turns its nodes into baked points and normals, and how connector nodes are
 * placed between blocks. PathBuilder makes the objects inside a scene load, then CreatePath bakes
 * them and the tests compare single points with values worked out by hand. Arc repeats the curve
 * independently, so it must stay in step with the formula the bake uses. For connectors the order
 * is GetNodes, GenerateConnectorNodes, CreatePath, because the last one gathers the new nodes into
 * the road.
 */
using Tobrin.PathCreator;
using Path = Tobrin.PathCreator.Path;

namespace Game.Tests.Paths;

public class PathBakeTests
{
    static void Near(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");

    /// <summary>
    /// A quadratic curve that passes through the middle node at t = 0.5, where the control point
    /// weighs one half and each end a quarter; solving for the control point gives the line below.
    /// For (0,0,0), (4,0,5), (0,0,10) it is (8,0,5), and t = 0.5 gives x = 0.5 * 8 = 4 and z = 0.25
    /// * 10 + 0.5 * 5 = 5.
    /// </summary>
    static Vector3 Arc(Vector3 start, Vector3 mid, Vector3 end, float t)
    {
        var control = (mid - 0.25f * end - 0.25f * start) / 0.5f;
        return end * (t * t) + control * (2f * t * (1f - t)) + start * ((1f - t) * (1f - t));
    }

    /// <summary>
    /// The number after the nodes is the expected point count, resolution times node intervals. An
    /// arc uses up two intervals, so its 20 points have t = index / 20 and index 10 falls on the
    /// middle node. A flag on the last node has no far node to bend towards, and that stretch stays
    /// straight.
    /// </summary>
    public static TheoryData<string, int, NodePlan[], int, (int Index, Vector3 Point)[]> Bakes => new()
    {
        { "straight", 10, new[] { NodePlan.At(0), NodePlan.At(10) }, 10,
            new[] { (0, Vector3.Zero), (5, new Vector3(0, 0, 5)), (9, new Vector3(0, 0, 9)) } },
        { "bezier triple", 10, new[] { NodePlan.At(0), new NodePlan(4, 0, 5, Bezier: true), NodePlan.At(10) }, 20,
            new[] { (0, Vector3.Zero), (10, new Vector3(4, 0, 5)),
                    (19, Arc(Vector3.Zero, new Vector3(4, 0, 5), new Vector3(0, 0, 10), 19 / 20f)) } },
        { "last node bezier", 10, new[] { NodePlan.At(0), NodePlan.At(10), new NodePlan(0, 0, 20, Bezier: true) }, 20,
            new[] { (15, new Vector3(0, 0, 15)), (19, new Vector3(0, 0, 19)) } },
        // After an arc its end node's own flag is never looked at: the next interval is straight.
        { "consecutive flags", 10, new[] { NodePlan.At(0), new NodePlan(4, 0, 5, Bezier: true), new NodePlan(0, 0, 10, Bezier: true), NodePlan.At(20) }, 30,
            new[] { (10, new Vector3(4, 0, 5)), (20, new Vector3(0, 0, 10)), (25, new Vector3(0, 0, 15)) } },
        { "resolution 0", 0, new[] { NodePlan.At(0), NodePlan.At(10) }, 0, Array.Empty<(int, Vector3)>() },
    };

    [Theory]
    [MemberData(nameof(Bakes))]
    public void Bake_gives_resolution_points_per_interval_and_stops_short_of_the_last_node(
        string name, int resolution, NodePlan[] nodes, int count, (int Index, Vector3 Point)[] checks)
    {
        using var host = new TestHost();
        Path path = null!;
        host.LoadScene(name, _ => path = PathBuilder.Line(resolution, nodes));
        path.CreatePath();

        Assert.Equal(count, path.Positions.Count);
        Assert.Equal(count, path.Normals.Count);
        foreach (var (i, p) in checks) Near(p, path.Positions[i]);
        var last = path.Nodes[^1].Position;
        Assert.DoesNotContain(path.Positions, p => Vector3.Distance(p, last) < 1e-4f);
        // Whole-number division gives the node that opens the point's interval, so points 10 to 19
        // belong to node 1 at resolution 10, inside an arc too. At resolution 0 the count is 0 and
        // the division is never reached.
        for (int k = 0; k < count; k++) Assert.Same(path.Nodes[k / resolution], path.GetNode(k));
    }

    [Fact]
    public void Normals_are_interpolated_without_normalising_and_arcs_take_the_far_node()
    {
        using var host = new TestHost();
        Path straight = null!, arc = null!;
        host.LoadScene("normals", _ =>
        {
            straight = PathBuilder.Line(10, NodePlan.At(0), NodePlan.At(10) with { Roll = 90 });
            arc = PathBuilder.Line(10, NodePlan.At(0), new NodePlan(0, 0, 5, Bezier: true, Roll: 45), NodePlan.At(10) with { Roll = 90 });
        });
        straight.CreatePath();
        arc.CreatePath();

        var tipped = Vector3.Transform(Vector3.UnitY, Mathx.Euler(0, 0, 90));
        Near(Vector3.Lerp(Vector3.UnitY, tipped, 0.5f), straight.Normals[5]);
        // Halfway between two unit vectors at right angles the length is the square root of 0.5,
        // about 0.707; a normalised result would have length 1 and fail.
        Assert.InRange(straight.Normals[5].Length(), 0.70f, 0.71f);
        // The arc's normals run from the first to the third node; the middle node's own tilt is skipped.
        Near(Vector3.Lerp(Vector3.UnitY, tipped, 0.5f), arc.Normals[10]);
    }

    [Fact]
    public void Next_node_is_found_in_the_list_and_the_last_has_none()
    {
        using var host = new TestHost();
        Path path = null!;
        Node stranger = null!;
        host.LoadScene("next", _ =>
        {
            path = PathBuilder.Straight(NodePlan.At(0), NodePlan.At(10), NodePlan.At(20));
            stranger = new GameObject("stray").AddComponent<Node>();
        });
        path.CreatePath();

        Assert.Same(path.Nodes[1], path.GetNextNode(path.Nodes[0]));
        Assert.Null(path.GetNextNode(path.Nodes[2]));
        // A node outside the list gives null just as the last one does, so a caller cannot tell
        // the two apart by the result.
        Assert.Null(path.GetNextNode(stranger));
    }

    /// <summary>
    /// The height is the higher of the two facing nodes plus 3: 5 + 3 = 8 whichever side is higher,
    /// and 4 + 3 = 7 when they are level.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 8f)]
    [InlineData(5f, 2f, 8f)]
    [InlineData(4f, 4f, 7f)]
    public void Connector_sits_above_the_higher_node_halfway_and_bakes_an_arc_between_blocks(float first, float second, float height)
    {
        using var host = new TestHost();
        Path path = null!;
        host.LoadScene("connector", _ => path = PathBuilder.Build(10,
            new[] { new NodePlan(0, 0, 0), new NodePlan(0, first, 10) },
            new[] { new NodePlan(6, second, 20), new NodePlan(6, second, 30) }));
        path.GetNodes();
        path.GenerateConnectorNodes();

        var connector = Assert.Single(path.CreatedNodes);
        // Halfway between the facing nodes at (0, first, 10) and (6, second, 20) in x and z; the
        // outer nodes of the blocks play no part.
        Near(new Vector3(3, height, 15), connector.Position);
        Assert.True(connector.isBezier && connector.isConnector);
        Assert.Equal("Node [Procedural]", connector.gameObject.name);
        Assert.Same(path.Blocks![0].transform, connector.transform.parent);
        // As last child of the first block, the connector falls between the two blocks when the
        // nodes are collected, hence index 2 in the list below.
        Assert.Equal(path.Blocks[0].transform.childCount - 1, connector.transform.GetSiblingIndex());

        path.CreatePath();
        Assert.Same(connector, path.Nodes[2]);
        // Four nodes and the connector make four intervals of 10 points. The arc covers points 10
        // to 29, so point 20 is its middle and lies on the connector.
        Assert.Equal(40, path.Positions.Count);
        Near(connector.Position, path.Positions[20]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the nodes collected again in between, as every bake does: the list then holds the first set
    public void Running_the_connector_command_twice_leaves_one_set(bool collectedBetween)
    {
        using var host = new TestHost();
        Path path = null!;
        host.LoadScene("twice", _ => path = PathBuilder.Build(10,
            new[] { NodePlan.At(0), NodePlan.At(10) }, new[] { NodePlan.At(20) }, new[] { NodePlan.At(30) }));
        path.GetNodes();
        path.GenerateConnectorNodes();
        // A copy is taken so that the first set can still be examined after the second run has
        // changed the list.
        var first = path.CreatedNodes.ToArray();
        if (collectedBetween) path.CreatePath();
        path.GenerateConnectorNodes();

        Assert.Equal(2, path.CreatedNodes.Count);
        Assert.All(first, n => Assert.False(n.IsAlive()));
        // Counts in the hierarchy as well as in the list, so a connector that was dropped from the
        // list but left in the scene is found.
        Assert.Equal(2, path.GetComponentsInChildren<Node>().Count(n => n.isConnector));
        // Each connector still sits halfway between the facing nodes of two blocks.
        Assert.Equal(new[] { 15f, 25f }, path.CreatedNodes.Select(n => n.Position.Z));
    }
}
