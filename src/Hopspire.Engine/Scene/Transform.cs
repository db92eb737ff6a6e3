using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, with the world
/// matrix rebuilt lazily. A write marks only the transform itself: tweens and animations write a moving object's
/// root every frame, and walking its subtree on each write cost more than the write. A read checks the way up
/// instead: each transform counts the rebuilds of its world matrix, and a child's matrix is current when its own
/// values have not changed and its parent's count is the one it was built against.
/// Invariant: after a read of <see cref="WorldMatrix"/>, it and its ancestors' are current.
/// </summary>
public sealed class Transform
{
    // Most objects are leaves: their child list is made on the first child and shared empty until then.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    // The inverse is asked for on few transforms (parents of moved objects, tests); kept out of line so the
    // many that never need it stay small.
    private sealed class InverseCache
    {
        public Matrix4x4 Matrix = Matrix4x4.Identity;
        public int Version; // the world matrix's rebuild count it was made from
    }

    /// <summary><see cref="parentVersionSeen"/> of a transform whose own values changed since its last rebuild.</summary>
    private const int Stale = int.MinValue;

    private InverseCache? worldInverse;
    // Rebuilds of the world matrix so far, and the parent's count when this one was last built (Stale when the
    // transform's own values changed since; a root keeps 0 once built). Two counters and no flags: a race start
    // makes a few hundred transforms, and they stay as small as they were with dirty flags alone.
    private int worldVersion;
    private int parentVersionSeen = Stale;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The object's destroy request, kept here: tweens check it on every write to a transform, and the
    /// transform is in the cache then while its object is not.</summary>
    internal bool ObjectDestroyRequested;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as a list, for engine loops that must not box an enumerator.</summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotations"/> for the order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEulerDegrees(localRotation);
        set => LocalRotation = Rotations.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
        Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local point × matrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = Parent;
            if (parent is null)
            {
                if (parentVersionSeen == Stale) Rebuild(LocalMatrix, 0);
                return world;
            }
            var parentWorld = parent.WorldMatrix;
            if (parentVersionSeen != parent.worldVersion) Rebuild(LocalMatrix * parentWorld, parent.worldVersion);
            return world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = WorldMatrix;
            if (worldInverse is null) worldInverse = new InverseCache { Version = worldVersion - 1 };
            if (worldInverse.Version != worldVersion)
            {
                worldInverse.Matrix = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                worldInverse.Version = worldVersion;
            }
            return worldInverse.Matrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Quaternion.Concatenate(localRotation, Parent.Rotation));
        set => LocalRotation = Parent is null
            ? value
            : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEulerDegrees(Rotation);
        set => Rotation = Rotations.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A direction or offset from local to world: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, WorldMatrix);

    /// <summary>A direction or offset from world to local: inverse rotation and scale, no translation.</summary>
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world placement is kept and the
    /// local values recomputed; otherwise the local values are kept and the world placement follows the parent.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own subtree.");
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.AddChildEntry(this);
        Object.OnParentChanged();

        if (keepWorld)
        {
            localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
    }

    /// <summary>World scale ignoring skew: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>Makes room for <paramref name="count"/> children, so that adding them later grows no list. Copies
    /// of a template get the same room (a block has room for the countdown bar it borrows in play).</summary>
    public void ReserveChildren(int count)
    {
        if (count <= ChildCapacity) return;
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(count);
        else children.Capacity = count;
    }

    internal int ChildCapacity => ReferenceEquals(children, NoChildren) ? 0 : children.Capacity;

    internal void DetachChild(Transform child) => children.Remove(child);

    private void AddChildEntry(Transform child)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(2);
        children.Add(child);
    }

    /// <summary>Parents without keeping the world placement and without scene bookkeeping (used while copying).</summary>
    internal void SetParentRaw(Transform parent)
    {
        Parent?.children.Remove(this);
        Parent = parent;
        parent.AddChildEntry(this);
        MarkDirty();
    }

    internal void InsertChild(Transform child)
    {
        child.Parent = this;
        AddChildEntry(child);
        child.MarkDirty();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void Rebuild(in Matrix4x4 matrix, int parentVersion)
    {
        world = matrix;
        parentVersionSeen = parentVersion;
        worldVersion++;
    }

    /// <summary>The children see the change when they are read (their parent's count moves on at its rebuild).</summary>
    private void MarkDirty() => parentVersionSeen = Stale;
}
