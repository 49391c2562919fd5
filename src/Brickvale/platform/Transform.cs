/*
 * Keeps an entity's pose relative to its parent and derives world matrices, positions and
 * rotations from it on demand. Only the local position, rotation and scale are stored as truth;
 * world setters convert into the parent's space and write those. Each pose write ends in
 * Invalidate, which marks the cached matrices stale and raises Version here and in all
 * descendants; the next matrix read rebuilds what it needs up the parent chain. SetParent must
 * keep the parent field and the parent's child list in agreement.
 */
using System.Numerics;

namespace Brickvale.Platform;

/// <summary>
/// Place, turn and size of an entity relative to its parent, with its ordered children.
/// A 180 degree turn about y mirrors the entity in x for everything drawn or collided in the plane.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    /// <summary>
    /// Each cache is valid only while its flag is false. The inverse has its own flag, so it is
    /// computed only when something asks for it.
    /// </summary>
    Matrix4x4 world = Matrix4x4.Identity, inverse = Matrix4x4.Identity;
    bool worldDirty = true, inverseDirty = true;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }
    public string Name => Entity.Name;
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public ListView<Transform> Children => new(children);
    public Transform GetChild(int index) => children[index];
    public Transform Root => parent is null ? this : parent.Root;

    /// <summary>Bumped on every change of this transform or an ancestor; bodies use it to see moves made by code.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>
    /// System.Numerics treats points as row vectors, so the leftmost factor acts first: scale, then
    /// turn, then move, and a parent's matrix multiplies on the right.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                world = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (inverseDirty)
            {
                // A matrix that cannot be inverted, as with a zero scale, gives the identity, so
                // points then pass through unchanged.
                inverse = Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                inverseDirty = false;
            }
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // With an unturned, unscaled parent at x = 10, setting x = 12 stores a local x of 2.
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // In a quaternion product the right factor turns first: the own turn, then the parent's.
        // The setter undoes the parent's turn from the left for the same reason.
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Scale in world space, ignoring shear.</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    /// <summary>True when the world rotation turns x onto -x (a vehicle placed facing the other way).</summary>
    public bool IsMirroredX => Vector3.Transform(Vector3.UnitX, Rotation).X < 0;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>Local place and turn in one change (what a body writes back every step).</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    /// <summary>
    /// Both setters convert through the parent only, so their order does not matter. Version rises
    /// twice, where SetLocalPose raises it once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Euler.ToQuaternion(eulerDegrees);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes, so a refused move leaves the tree as it was. A cycle
        // would make every walk up the parents endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        // Read while the old parent is still in place; after the switch these would be computed
        // from the new one.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        Entity.RefreshActiveInHierarchy();
        if (worldPositionStays)
        {
            // Writes the fields directly, so that the single Invalidate below covers all three,
            // and also the case where the local values are kept as they are.
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Invalidate();
        Entity.OnParentChanged();
    }

    /// <summary>
    /// A world scale of 6 under a parent scale of 2 gives 3; under a parent scale of 0 it stays 6
    /// instead of becoming infinite.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? Entity.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        // Removal comes first, so the index counts the remaining siblings: in A, B, C, moving B to
        // 2 leaves A, C and then gives A, C, B.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        Entity.Game.Lifecycle.Version++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first descendant at a path of names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            // Takes the first child of that name and never backtracks: for "a/b" with two children
            // "a", only the first is searched for "b".
            foreach (var c in t.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Starts at the transform itself, so it is true for its own transform too.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    void Invalidate()
    {
        worldDirty = inverseDirty = true;
        Version++;
        // Descends even into children already marked stale, because their Version must rise on
        // every change.
        foreach (var c in children) c.Invalidate();
    }
}
