namespace Tobrin.PathCreator
{
    /// <summary>A section of a path: its nodes and the aim targets the character turns to while approaching it.</summary>
    public class Block : Behaviour
    {
        Node[]? _nodes;
        Target[]? _targets;
        Path? _path;

        public Node[] Nodes => _nodes ?? Array.Empty<Node>();
        public Target[] Targets => _targets ?? Array.Empty<Target>();

        public Path? Path
        {
            get
            {
                if (!_path.IsAlive()) _path = GetComponentInParent<Path>(true);
                return _path;
            }
        }

        public void GetNodes() => _nodes = GetComponentsInChildren<Node>();

        public void GetTargets() => _targets = GetComponentsInChildren<Target>();

        internal void ForgetNodes() => _nodes = null;

        protected override void Start() => GetTargets();
    }
}
