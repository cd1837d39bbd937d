using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Core;

/// <summary>
/// Place, turn and size of a scene object relative to its parent, and the ordered list of its
/// children. World values are derived from the parent chain on every read.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so a pool's holder takes them back later without growing in a frame.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);
    public string Name => SceneObject.Name;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{SceneObject.Name}' has {children.Count} children, no child {index}");
        return children[index];
    }

    // A value set again to what it is (an object placed where it already stands, frame after
    // frame) changes nothing, and is not counted as a change: the physics need not look again.
    public Vector3 LocalPosition { get => localPosition; set => SetLocalPosition(value); }
    /// <summary>The turn relative to the parent. A value that is no turn at all (zero length, not finite) is ignored.</summary>
    public Quaternion LocalRotation { get => localRotation; set { if (TryNormalize(value, out var q)) SetLocalRotation(q); } }
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Same(localScale, value)) return;
            localScale = value;
            Changed();
        }
    }

    void SetLocalPosition(Vector3 value)
    {
        if (Same(localPosition, value)) return;
        localPosition = value;
        Changed();
    }

    void SetLocalRotation(Quaternion value)
    {
        if (Same(localRotation, value)) return;
        localRotation = value;
        Changed();
    }

    /// <summary>The very same numbers, bit for bit (so a zero's sign or a not-a-number counts as a change).</summary>
    static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);
    static bool Same(Quaternion a, Quaternion b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static long lastStamp;

    /// <summary>
    /// When the place, turn, size or parent last changed: a number from one counter of the whole
    /// process, so a change anywhere up the parent chain shows as a larger number somewhere on
    /// it. The physics keeps a collider's world box for as long as its chain shows no change.
    /// </summary>
    internal long Stamp { get; private set; } = Interlocked.Increment(ref lastStamp);

    void Changed()
    {
        Stamp = Interlocked.Increment(ref lastStamp);
        // Only a move that can carry a collider is worth the physics' notice.
        if (CollidersBelow > 0) SceneObject.Engine.TransformMoved(this);
    }

    /// <summary>
    /// Registered colliders on this object and below it. The physics keeps it (a collider counts
    /// itself on its object and every ancestor when it joins, and uncounts itself when it goes;
    /// a move under another parent carries the count along), so a move where no collider can
    /// be affected costs nothing more, and the physics walks only the branches that hold some.
    /// </summary>
    internal int CollidersBelow { get; private set; }

    /// <summary>The physics' note that this transform's move is already known for its next step.</summary>
    internal int MoveNote { get; set; }

    /// <summary>Adds <paramref name="count"/> colliders (negative: takes them away) to this transform and every ancestor.</summary>
    internal void CountColliders(int count)
    {
        for (var t = this; t is not null; t = t.Parent) t.CollidersBelow += count;
    }

    /// <summary>Moves this subtree's colliders from the count of its old ancestors to the new ones'.</summary>
    void ReparentColliders(Transform? from, Transform? to)
    {
        if (CollidersBelow == 0) return;
        from?.CountColliders(-CollidersBelow);
        to?.CountColliders(CollidersBelow);
    }

    /// <summary>The latest <see cref="Stamp"/> on the way up from this transform to its root.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal long ChainStamp()
    {
        long latest = Stamp;
        for (var p = Parent; p is not null; p = p.Parent)
            if (p.Stamp > latest) latest = p.Stamp;
        return latest;
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.FromQuaternion(localRotation);
        set => LocalRotation = EulerMath.ToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { SetLocalPosition(value); return; }
            if (Matrix4x4.Invert(Parent.WorldMatrix, out var inv)) { SetLocalPosition(Vector3.Transform(value, inv)); return; }
            // A parent shrunk to nothing on some axis has no inverse: undo its place and turn, and
            // its size only on the axes that have one, so the child keeps finite values.
            var p = Parent;
            var local = Vector3.Transform(value - p.Position, Quaternion.Inverse(p.Rotation));
            var s = p.LossyScale;
            SetLocalPosition(new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z)));
        }
    }

    /// <summary>
    /// Sets the world turn, then the world place, as <see cref="Rotation"/> and <see cref="Position"/>
    /// would one after the other: what the physics writes back for every moving body in every step,
    /// so it walks the parent chain once and is compiled fully optimised from its first call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        var p = Parent;
        if (p is null)
        {
            if (TryNormalize(rotation, out var own)) localRotation = own;
            localPosition = position;
            Changed();
            return;
        }
        // The parent's world turn and its local-to-world matrix, up the chain.
        var parentRotation = p.localRotation;
        var parentMatrix = p.LocalMatrix;
        for (var a = p.Parent; a is not null; a = a.Parent)
        {
            parentRotation = Quaternion.Normalize(a.localRotation * parentRotation);
            parentMatrix *= a.LocalMatrix;
        }
        if (TryNormalize(rotation, out var q)) localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * q);
        if (!Matrix4x4.Invert(parentMatrix, out var inverse))
        {
            // A parent shrunk to nothing on some axis: the general setter knows what to do.
            Position = position;
            return;
        }
        localPosition = Vector3.Transform(position, inverse);
        Changed();
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set
        {
            if (!TryNormalize(value, out var q)) return;
            SetLocalRotation(Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q));
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.FromQuaternion(Rotation);
        set => Rotation = EulerMath.ToQuaternion(value);
    }

    /// <summary>Scale in world space, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? SceneObject.RootIndex();

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the scene root), as the last
    /// child. With <paramref name="worldPositionStays"/> the world place, turn and size are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) { SetAsLastSibling(); return; }
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else SceneObject.DetachFromRoots();
        ReparentColliders(Parent, parent);
        Parent = parent;
        Changed();
        if (parent is not null)
        {
            parent.children.Add(this);
            SceneObject.AdoptScene(parent.SceneObject.Scene);
        }
        else SceneObject.AttachToRoots(SceneObject.Scene);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Changed();
        }
        SceneObject.HierarchyActivityChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    static bool TryNormalize(Quaternion value, out Quaternion normalized)
    {
        float lengthSquared = value.LengthSquared();
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f) { normalized = default; return false; }
        normalized = Quaternion.Normalize(value);
        return true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling()
    {
        if (Parent is null) { SceneObject.MoveRoot(int.MaxValue); return; }
        var list = Parent.children;
        if (list.Count > 0 && list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { SceneObject.MoveRoot(index); return; }
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>The first direct child with this name, or none.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    internal List<Transform> ChildList => children;

    /// <summary>Links a freshly copied child under its copied parent, keeping its local values.</summary>
    internal void SetParentForClone(Transform parent)
    {
        SceneObject.DetachFromRoots();
        ReparentColliders(Parent, parent);
        Parent = parent;
        Changed();
        parent.children.Add(this);
        SceneObject.AdoptScene(parent.SceneObject.Scene);
    }

    public override string ToString() => $"Transform({Name})";
}
