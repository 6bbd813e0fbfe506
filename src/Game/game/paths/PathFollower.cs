/*
 * StartFollow puts the object on the first baked point, and Update then spends each frame's
 * distance through StepMove, advancing _index from point to point. When the index enters another
 * node, Update raises the trigger and approaching-block events. The path has to be baked before
 * StartFollow; after a trigger stop the owner sets Follow to true to go on from the same index.
 */
namespace Tobrin.PathCreator
{
    /// <summary>
    /// Walks an object along a path's baked points at its speed, whatever the frame rate, turning its up vector
    /// toward the baked normals. Stops by itself at trigger nodes and at the end; its owner resumes it.
    /// </summary>
    public class PathFollower : Behaviour
    {
        const float ArriveDistance = 0.0001f;

        public Path? path;
        /// <summary>
        /// The baked point being walked to or stood on. It equals the point count once the last
        /// point is passed, which the next Update takes as the end.
        /// </summary>
        int _index;
        Node? _activeNode;
        Block? _nextBlock;
        public bool follow;
        public bool lookFollow;
        public bool loop;
        public float relativePosition;
        public float moveSpeed = 10f;
        public float lookSpeed = 5f;
        Node? _nextNode;
        bool _warnedEmpty;

        public event Action<int>? onTriggerReached;
        public event Action<Block?>? onApproachingBlock;
        public event Action? onEndReached;

        public Node? ActiveNode => _activeNode;
        public bool Follow { get => follow; set => follow = value; }
        public float RelativePosition => relativePosition;
        public float MoveSpeed { get => moveSpeed; set => moveSpeed = value; }

        internal int Index => _index;

        bool HasRoute
        {
            get
            {
                if (path.IsAlive() && path!.Positions.Count > 0 && path.Nodes.Count > 0) return true;
                if (!_warnedEmpty)
                {
                    _warnedEmpty = true;
                    Debug.LogError($"PathFollower: '{gameObject.name}' has no baked path to follow");
                }
                return false;
            }
        }

        public void StartFollow()
        {
            if (!HasRoute)
            {
                follow = false;
                return;
            }
            var p = path!;
            relativePosition = 0f;
            _index = 0;
            transform.position = p.Positions[0];
            _activeNode = p.Nodes[0];
            // Blocks is null on a path baked by CreateStoredPath; _nextBlock then stays null until
            // a node change sets it.
            _nextBlock = p.Blocks is { Length: >= 2 } blocks ? blocks[1] : null;
            if (_activeNode.isTrigger)
            {
                // Cleared before the event, so a handler that sets Follow to true is not
                // overruled.
                follow = false;
                onTriggerReached?.Invoke(_activeNode.triggerIndex);
            }
            else follow = true;
        }

        protected override void Update()
        {
            if (!follow) return;
            if (!HasRoute)
            {
                follow = false;
                return;
            }
            var p = path!;
            int count = p.Positions.Count;

            // The end is reported one Update after the last point was passed. Since loop is read
            // after the event, a handler can still change it.
            if (_index >= count)
            {
                onEndReached?.Invoke();
                if (!loop)
                {
                    follow = false;
                    return;
                }
                relativePosition = 0f;
                _index = 0;
                transform.position = p.Positions[0];
                _activeNode = p.Nodes[0];
                _nextBlock = p.Blocks is { Length: > 0 } blocks ? blocks[0] : null;
            }

            // The frame's whole distance is spent along the path, across as many points as it reaches, so the walk
            // keeps its speed at any frame rate; it still stops at a trigger node and at the end.
            float budget = float.NaN;
            bool moved = false;
            // With speed 10 and a 0.02 s frame the budget is 0.2. From a point, with points 0.08
            // apart, the steps use 0.08, 0.08 and 0.04, and the walk stops halfway to the third
            // point; the next frame finishes that stretch first with a new budget.
            while (true)
            {
                var point = p.Positions[_index];
                if (Vector3.Distance(transform.position, point) > ArriveDistance)
                {
                    budget = StepMove(point, budget);
                    moved = true;
                    if (budget <= 0f || Vector3.Distance(transform.position, point) > ArriveDistance) break;
                }

                _index++;
                if (_index >= count) return;
                budget = StepMove(p.Positions[_index], budget);
                moved = true;
                var node = p.GetNode(_index);
                // The index moves on before the point is reached, so a node's events can come
                // while the object is still heading for that node's first point.
                if (node != _activeNode)
                {
                    _activeNode = node;
                    _nextNode = p.GetNextNode(node);
                    var block = _nextNode?.Block;
                    if (node.isTrigger)
                    {
                        follow = false;
                        onTriggerReached?.Invoke(node.triggerIndex);
                    }
                    // A next node without a block is announced at each node change, which lets
                    // PlayerAim drop its target.
                    if (_nextNode is not null && (block is null || block != _nextBlock))
                    {
                        _nextBlock = block;
                        onApproachingBlock?.Invoke(block);
                    }
                    // Tests the node and not follow, so the frame's remaining distance is dropped
                    // even if a handler resumed the walk at once. It comes after the block event
                    // so that a trigger node still announces its next block.
                    if (node.isTrigger) return;
                }
                if (budget <= 0f) break;
            }
            if (moved && lookFollow && _nextBlock.IsAlive()) LookAtNextBlock();
        }

        void LookAtNextBlock()
        {
            var own = transform.position;
            var b = _nextBlock!.transform.position;
            // Taking the own height cancels Y, so the turn stays level: from (0, 2, 0) to a block
            // at (3, 5, 4) the direction is (3, 0, 4).
            var dir = new Vector3(b.X, own.Y, b.Z) - own;
            // Standing right at the block gives no direction: keep the heading.
            if (Mathx.Normalize(dir) == Vector3.Zero) return;
            transform.rotation = Mathx.Slerp(transform.rotation, Mathx.LookRotation(dir), Mathx.Damp(lookSpeed, Time.deltaTime));
        }

        public void StepMove(Vector3 target) => StepMove(target, float.NaN);

        /// <summary>Moves toward <paramref name="target"/> by at most <paramref name="budget"/> (NaN: this frame's full step); returns what is left.</summary>
        float StepMove(Vector3 target, float budget)
        {
            var p = path!;
            if (float.IsNaN(budget))
            {
                // Worked out once per frame, from the node active at the first step; a node
                // entered later in that frame changes the speed only from the next frame.
                float speed = _activeNode is { overrideSpeed: true } n ? n.speedMultiplier * moveSpeed : moveSpeed;
                budget = speed * Time.deltaTime;
            }
            float step = MathF.Min(budget, Vector3.Distance(transform.position, target));
            transform.position = Mathx.MoveTowards(transform.position, target, step);
            if (_index < p.Normals.Count)
            {
                var up = transform.up;
                // The up vector moves by at most the distance just walked, so tilting keeps pace
                // with travel and not with time.
                var stepped = Mathx.MoveTowards(up, p.Normals[_index], step);
                transform.rotation = Mathx.FromToRotation(up, stepped) * transform.rotation;
            }
            // Counts whole points without blending between them: index 25 of 100 gives 0.25 all
            // the way to that point.
            relativePosition = _index / (float)p.Positions.Count;
            return budget - step;
        }

        /// <summary>Places the object at the point of its relative position (tools).</summary>
        public void SetRelativePosition()
        {
            if (!path.IsAlive()) return;
            path!.CreatePath();
            int count = path.Positions.Count;
            if (count == 0) return;
            // With 100 points, 0.255 gives point 25, and 1 would give 100, which is clamped to the
            // last point, 99.
            int k = Math.Clamp((int)MathF.Floor(relativePosition * count), 0, count - 1);
            transform.position = path.Positions[k];
            transform.rotation = Mathx.FromToRotation(transform.up, path.Normals[k]) * transform.rotation;
        }

        /// <summary>Bakes the path (tools).</summary>
        public void StartFollowPath()
        {
            if (path.IsAlive()) path!.CreatePath();
        }
    }
}
