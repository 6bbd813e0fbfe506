namespace Tobrin.PathCreator
{
    /// <summary>
    /// The root of a route: its blocks hold the nodes, and the bake turns the nodes into evenly counted
    /// points with an up vector each. Every node interval gets <see cref="resolution"/> points, so point k
    /// belongs to node k / resolution.
    /// </summary>
    public class Path : Behaviour
    {
        public float transitionHeight = 3f;
        [SerializeField] List<Vector3> _positions = new();
        [SerializeField] List<Vector3> _normals = new();
        Block[]? _blocks;
        [SerializeField] List<Node> _nodes = new();
        public int resolution = 10;
        [SerializeField] List<Node> _createdNodes = new();

        // The segment being baked: end, control, start and middle node of an arc.
        Vector3 _p0, _p1, _p2, _pt;
        bool _isBezier;
        int _updatedResolution;
        List<Node>? _bakeNodes;

        public List<Vector3> Positions => _positions;
        public List<Vector3> Normals => _normals;
        public Block[]? Blocks => _blocks;
        public List<Node> Nodes => _nodes;
        public bool HasBlock => _blocks is { Length: > 0 };
        internal IReadOnlyList<Node> CreatedNodes => _createdNodes;

        /// <summary>Collects the active blocks below the path and their nodes, in hierarchy order.</summary>
        public void GetNodes()
        {
            _nodes = new List<Node>();
            _blocks = GetComponentsInChildren<Block>();
            foreach (var block in _blocks)
            {
                block.GetNodes();
                _nodes.AddRange(block.Nodes);
            }
        }

        public void CreatePath()
        {
            _positions.Clear();
            _normals.Clear();
            GetNodes();
            GeneratePointsAndNormals(_nodes);
        }

        /// <summary>
        /// Bakes the path as a level is stored: a loaded scene keeps the points, normals and node list but
        /// not the block arrays, which only the collection step fills.
        /// </summary>
        public void CreateStoredPath()
        {
            CreatePath();
            foreach (var block in _blocks ?? Array.Empty<Block>()) block.ForgetNodes();
            _blocks = null;
        }

        public void GeneratePointsAndNormals(List<Node> nodes)
        {
            if (resolution <= 0) return;
            _bakeNodes = nodes;
            int n = nodes.Count;
            int a = 0;
            while (a < n - 1)
            {
                _isBezier = false;
                if (a < n - 2 && nodes[a + 1].isBezier)
                {
                    _p0 = nodes[a + 2].Position;
                    _pt = nodes[a + 1].Position;
                    _p2 = nodes[a].Position;
                    _isBezier = true;
                    _p1 = GetBezierMiddlePoint(_p0, _pt, _p2);
                    _updatedResolution = 2 * resolution;
                }
                else _updatedResolution = resolution;

                for (int j = 0; j < _updatedResolution; j++)
                {
                    _positions.Add(_isBezier ? GetBezierPoint(j) : GetLerpedPoint(a, j));
                    _normals.Add(GetNormal(a, j, _isBezier));
                }
                a += _isBezier ? 2 : 1;
            }
            _bakeNodes = null;
        }

        /// <summary>The control point that makes the quadratic curve pass through <paramref name="pt"/> at t = 0.5.</summary>
        public Vector3 GetBezierMiddlePoint(Vector3 p0, Vector3 pt, Vector3 p2) => (pt - 0.25f * p0 - 0.25f * p2) / 0.5f;

        public Vector3 GetBezierPoint(int j)
        {
            float t = j / (float)_updatedResolution;
            return _p0 * (t * t) + _p1 * (2f * t * (1f - t)) + _p2 * ((1f - t) * (1f - t));
        }

        public Vector3 GetLerpedPoint(int i, int j)
        {
            var nodes = _bakeNodes ?? _nodes;
            float t = j / (float)_updatedResolution;
            var a = nodes[i].Position;
            return a + (nodes[i + 1].Position - a) * t;
        }

        public Vector3 GetNormal(int i, int j, bool isBezier)
        {
            var nodes = _bakeNodes ?? _nodes;
            float t = j / (float)_updatedResolution;
            var a = nodes[i].Normal;
            return a + (nodes[i + (isBezier ? 2 : 1)].Normal - a) * t;
        }

        public Node GetNode(int pathIndex) => _nodes[pathIndex / resolution];

        public Node? GetNextNode(Node node)
        {
            for (int i = 0; i < _nodes.Count - 1; i++)
                if (_nodes[i] == node) return _nodes[i + 1];
            return null;
        }

        /// <summary>Adds an arc node between every two neighbouring nodes of different blocks, replacing earlier ones.</summary>
        public void GenerateConnectorNodes()
        {
            ClearCreatedNodes();
            // A node list collected since the last run still holds the connectors just destroyed; the new
            // set is built between the nodes that remain.
            _nodes.RemoveAll(n => !n.IsAlive());
            for (int i = 0; i < _nodes.Count - 1; i++)
            {
                var a = _nodes[i];
                var b = _nodes[i + 1];
                if (a.Block == b.Block) continue;
                var pa = a.Position;
                var pb = b.Position;
                var mid = (pa + pb) * 0.5f;
                float top = pb.Y > pa.Y ? pb.Y : pa.Y;
                var position = new Vector3(mid.X, top + transitionHeight, mid.Z);
                var rotation = Mathx.Lerp(a.transform.rotation, b.transform.rotation, 0.5f);
                if (a.Block is not { } block) continue;
                _createdNodes.Add(CreateBezierNode(block, position, rotation));
            }
        }

        public void ClearCreatedNodes()
        {
            if (_createdNodes.Count == 0) return;
            foreach (var node in _createdNodes)
                if (node.IsAlive()) DestroyImmediate(node.gameObject);
            _createdNodes.Clear();
        }

        public Node CreateBezierNode(Block block, Vector3 position, Quaternion rotation)
        {
            var go = new GameObject("Node [Procedural]");
            go.transform.SetPositionAndRotation(position, rotation);
            go.transform.SetParent(block.transform, true);
            go.transform.SetAsLastSibling();
            var node = go.AddComponent<Node>();
            node.isBezier = true;
            node.isConnector = true;
            return node;
        }
    }
}
