/*
 * Stores a pose relative to the parent and derives the world pose from it on demand. Writing a
 * local value marks this transform and its descendants dirty; reading a world value goes through
 * Refresh, which brings the ancestors up to date first and then caches matrix, rotation and scale.
 * World setters convert to local values through the parent and so end in the same path. SetParent
 * relinks the tree, keeps the scene's root list in step and tells the runtime when a move switches
 * a live object's active state or makes an active object live.
 */
using System.Collections;
using System.Numerics;
using Engine.Maths;

namespace Engine.Core;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> Children = new();

    // World pose cache; dirty implies every descendant is dirty too.
    bool _dirty = true;
    /// <summary>
    /// Valid only while _dirty is false, so call Refresh before reading any of the cached world
    /// fields.
    /// </summary>
    Matrix4x4 _localToWorld;
    Quaternion _worldRotation;
    // Kept with the pose: a deep bone would otherwise multiply its way up the chain at every read.
    Vector3 _worldScale = Vector3.One;

    /// <summary>Set whenever the pose changes; never cleared by the engine.</summary>
    public bool hasChanged { get; set; }

    /// <summary>Bumped on every change of this transform's world pose (own or inherited) once observed.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Shared by all transforms and raised atomically in SetParent; Reparents reads it with
    /// Volatile.
    /// </summary>
    static int _reparents;

    /// <summary>Changes with every re-parenting anywhere, so that what depends on ancestry can be kept until then.</summary>
    internal static int Reparents => Volatile.Read(ref _reparents);

    /// <summary>
    /// GameObject's constructor creates the transform and attaches it.
    /// </summary>
    internal Transform() { }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    /// <summary>
    /// Enumerates a copy, so a loop body may re-parent or reorder children. Each foreach therefore
    /// allocates.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => Children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>
    /// Normalised on entry because the matrix built in Refresh needs a unit quaternion.
    /// </summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Mathx.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // Converts through the parent's inverse matrix. Example: with an unrotated parent at
        // (10,0,0) and scale 2, world (14,0,0) is stored as local (2,0,0).
        set
        {
            if (_parent is null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Mathx.NormalizeSafe(value);
            // World rotation is parent * local, so the parent's inverse has to stand on the left.
            localRotation = _parent is null ? q : Quaternion.Inverse(_parent.rotation) * q;
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale
    {
        get
        {
            // A root's world scale is its local scale, so no refresh is needed.
            if (_parent is null) return _localScale;
            Refresh();
            return _worldScale;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    /// <summary>
    /// Inverted anew at every read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathx.LookRotation(value);
    }

    /// <summary>
    /// The setter turns from the world Y axis, not from the present pose, so the earlier heading is
    /// replaced.
    /// </summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>
    /// The position setter consults only the parent, so the rotation written first does not disturb
    /// it.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    /// <summary>
    /// Writes the fields directly so that both changes share one MarkDirty.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Mathx.NormalizeSafe(r);
        MarkDirty();
    }

    /// <summary>
    /// hasChanged is set only on the transform written to, not on its descendants. If already
    /// dirty, the subtree is dirty as well and the walk can be skipped.
    /// </summary>
    void MarkDirty()
    {
        hasChanged = true;
        if (_dirty) return;
        MarkDirtyRecursive(this);
    }

    /// <summary>
    /// Version rises only on the step from clean to dirty: three writes with no world read between
    /// them count as one.
    /// </summary>
    static void MarkDirtyRecursive(Transform t)
    {
        if (t._dirty) return;
        t._dirty = true;
        t.Version++;
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) MarkDirtyRecursive(ch[i]);
    }

    /// <summary>
    /// Matrices use row vectors, so scale, rotation, translation and then the parent multiply from
    /// left to right. The parent is refreshed first, which keeps the rule that a clean transform
    /// has clean ancestors.
    /// </summary>
    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Mathx.NormalizeSafe(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
        }
        _dirty = false;
    }

    // Hierarchy

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the sibling order.
        if (newParent == _parent) return;
        if (IsDestroyed) return;
        if (newParent is { IsDestroyed: true })
        {
            Debug.LogWarning($"Cannot parent '{gameObject.name}' under the ended object '{newParent.name}'");
            return;
        }
        // A cycle would make root, IsChildOf and the active checks loop forever.
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
        {
            Debug.LogWarning($"Cannot parent '{gameObject.name}' under its own descendant '{newParent.gameObject.name}'");
            return;
        }
        // The world pose has to be read while the old parent is still linked.
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        bool wasLive = go.IsLive;
        // Taken from the root before unlinking, because a child's own OwnerScene is null.
        var oldScene = root.gameObject.OwnerScene;

        if (_parent is null) oldScene?.RemoveRoot(go);
        else _parent.Children.Remove(this);

        _parent = newParent;
        Interlocked.Increment(ref _reparents);
        if (newParent is null)
        {
            // A detached child becomes a root of the scene it was in.
            go.OwnerScene = oldScene;
            oldScene?.AddRoot(go);
        }
        else
        {
            newParent.Children.Add(this);
            go.OwnerScene = null;
        }

        // Cleared so that the recursion does not return at once: Version then rises even if the
        // transform was already dirty.
        _dirty = false;
        MarkDirtyRecursive(this);
        if (worldPositionStays)
        {
            // Rebuilds local values that give the saved world pose under the new parent. Scale can
            // go straight into the field because the transform is already dirty.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }
        hasChanged = true;

        // Reports two cases: a live object whose effective state flipped, and an active object
        // that has just become live, for example by leaving a hierarchy under construction.
        bool nowActive = go.activeInHierarchy;
        bool nowLive = go.IsLive;
        if (wasLive && nowLive && wasActive != nowActive)
            EngineRuntime.Current.OnHierarchyActiveChanged(go, nowActive);
        else if (!wasLive && nowLive && nowActive)
            EngineRuntime.Current.OnHierarchyActiveChanged(go, true);
    }

    /// <summary>
    /// World scale 6 under parent scale 2 gives 3; under a parent scale near zero the value stays 6
    /// instead of becoming infinite.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Roots take their index from the scene's root list, or 0 when there is no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? root.gameObject.OwnerScene?.RootIndexOf(gameObject) ?? 0 : _parent.Children.IndexOf(this);

    /// <summary>
    /// The clamp uses the count after removal. Example: of 4 children, int.MaxValue clamps to 3 and
    /// inserts at the end.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { root.gameObject.OwnerScene?.SetRootIndex(gameObject, index); return; }
        var list = _parent.Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Loops over a copy because SetParent removes each child from Children.
    /// </summary>
    public void DetachChildren()
    {
        foreach (var c in Children.ToList()) c.SetParent(null, true);
    }

    /// <summary>Direct child by name, or a path "a/b/c" below this transform.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        // Walks the path in place: animators look bones up at every state change.
        var rest = path.AsSpan();
        // Takes the first child matching each part and does not backtrack: if two children are
        // named a and only the second holds b, "a/b" gives null.
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var children = t!.Children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].gameObject.name)) { next = children[i]; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    // Movement

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // TransformDirection applies rotation only, so the distance moved does not depend on the
        // object's scale.
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>
    /// Multiplying on the right turns about the object's own axes, on the left about the world
    /// axes.
    /// </summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Mathx.AngleAxis(angle, axis);
        else rotation = Mathx.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>
    /// Swings the offset from point, then turns the object by the same q so that it keeps its
    /// orientation towards point.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Mathx.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // Conversions

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions are rotated only, so their length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Vectors take rotation and scale but no translation. Example: unrotated at (10,0,0) with
    /// scale 2, (1,0,0) becomes (2,0,0) here, (12,0,0) as a point and (1,0,0) as a direction.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);
}
