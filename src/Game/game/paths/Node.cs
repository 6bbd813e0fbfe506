namespace Tobrin.PathCreator
{
    /// <summary>A point of a path. Its object's world position is the point and its up vector the normal.</summary>
    public class Node : Behaviour
    {
        public bool overrideSpeed;
        public float speedMultiplier = 1f;
        public bool isTrigger;
        public int triggerIndex;
        public bool isBezier;
        public bool isConnector;

        Block? _block;
        Path? _path;

        public Vector3 Position => transform.position;
        public Vector3 Normal => transform.up;

        public Block? Block
        {
            get
            {
                if (!_block.IsAlive()) _block = GetComponentInParent<Block>(true);
                return _block;
            }
        }

        public Path? Path
        {
            get
            {
                if (!_path.IsAlive()) _path = GetComponentInParent<Path>(true);
                return _path;
            }
        }
    }

    /// <summary>An aim point of a block.</summary>
    public class Target : Behaviour { }
}
