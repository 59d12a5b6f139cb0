using System.Numerics;

namespace Engine2D;

/// <summary>
/// Position, rotation and scale in a parent-child hierarchy. Rotations are full 3D (a half turn about y mirrors a
/// sprite); Euler angles are degrees applied z, then x, then y. World matrices are cached and refreshed lazily.
/// </summary>
public class Transform : Component
{
    // The children in order, children[..childCount]; most transforms are leaves, so the array is made with the
    // first child (or sized at once by a copy), and there is no list object per transform.
    private Transform[]? children;
    private int childCount;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private WorldMatrix? world; // made at the first read: transforms of hidden objects are never asked

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => childCount;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }

        set
        {
            if (parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
            }
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var w = world ??= new WorldMatrix();
            if (w.Dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                w.Value = parent == null ? local : local * parent.LocalToWorldMatrix;
                w.Dirty = false;
            }

            return w.Value;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)childCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {childCount} children; no child {index}.");
        }

        return children![index];
    }

    public int GetSiblingIndex() => parent?.IndexOfChild(this) ?? (GameObject.Scene?.RootIndexOf(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        parent.RemoveFromChildren(this);
        parent.InsertChild(Math.Clamp(index, 0, parent.childCount), this);
        OnHierarchyOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by name or slash path ("Panel/Stars/Star1"), active or not.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            var list = current.Children;
            for (var i = 0; i < list.Count; i++)
            {
                if (segment.SequenceEqual(list[i].GameObject.Name))
                {
                    next = list[i];
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return null;
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>
    /// Moves this transform under a new parent (null: a root of its scene). With <paramref name="worldPositionStays"/>
    /// the world pose is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        if (newParent != null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent.Name}.");
        }

        var go = GameObject;
        var oldParent = parent;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (parent != null)
        {
            parent.RemoveFromChildren(this);
        }
        else
        {
            go.Scene?.RemoveRoot(go);
        }

        parent = newParent;
        if (newParent != null)
        {
            newParent.AddChild(this);
        }

        MarkWorldDirty();
        MarkDirty();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }

        go.World.OnParentChanged(go, newParent);
        OnParentChanged();
        oldParent?.OnChildrenChanged();
    }

    /// <summary>Called after the parent changed, for transforms whose layout depends on it.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called when a child left this transform (moved elsewhere or destroyed).</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Called when the order of this transform among its siblings changed.</summary>
    protected virtual void OnHierarchyOrderChanged()
    {
    }

    /// <summary>Called whenever this transform's world pose may have changed.</summary>
    protected virtual void OnPoseChanged()
    {
    }

    /// <summary>The children in order, read live (a child added while a caller walks them is seen).</summary>
    internal ChildView Children => new(this);

    /// <summary>Makes room for a known number of children at once (a copy knows how many its original has).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > (children?.Length ?? 0))
        {
            Array.Resize(ref children, count);
        }
    }

    /// <summary>Takes a destroyed child out of the hierarchy.</summary>
    internal void RemoveChild(Transform child)
    {
        if (RemoveFromChildren(child))
        {
            OnChildrenChanged();
        }
    }

    /// <summary>Hears every change of this transform's world pose (the physics layer keeps colliders in step with it).</summary>
    internal Action<Transform>? PoseListeners { get; set; }

    internal void SetParentRaw(Transform? newParent)
    {
        parent = newParent;
        newParent?.AddChild(this);
        MarkDirty();
    }

    /// <summary>Copies the local pose and any subclass state from the original during instantiation.</summary>
    internal virtual void CopyPoseFrom(Transform original, ReferenceMap map)
    {
        localPosition = original.localPosition;
        localRotation = original.localRotation;
        localScale = original.localScale;
        MarkDirty();
    }

    /// <summary>Takes the place of another transform on the same object (a rect transform replacing a plain one).</summary>
    internal virtual void TakeOverFrom(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent != null)
        {
            parent.children![parent.IndexOfChild(old)] = this;
        }

        for (var i = 0; i < old.childCount; i++)
        {
            var c = old.children![i];
            AddChild(c);
            c.parent = this;
        }

        old.children = null;
        old.childCount = 0;

        old.parent = null;
        MarkDirty();
    }

    internal void MarkDirty()
    {
        MarkWorldDirty();
        OnPoseChanged();
        PoseListeners?.Invoke(this);
        for (var i = 0; i < childCount; i++)
        {
            children![i].MarkDirty();
        }
    }

    internal Transform ChildAt(int index) => GetChild(index);

    private int IndexOfChild(Transform child) => children == null ? -1 : Array.IndexOf(children, child, 0, childCount);

    private void AddChild(Transform child) => InsertChild(childCount, child);

    private void InsertChild(int index, Transform child)
    {
        if (children == null || childCount == children.Length)
        {
            Array.Resize(ref children, Math.Max(4, childCount * 2));
        }

        Array.Copy(children, index, children, index + 1, childCount - index);
        children[index] = child;
        childCount++;
    }

    private bool RemoveFromChildren(Transform child)
    {
        var i = IndexOfChild(child);
        if (i < 0)
        {
            return false;
        }

        childCount--;
        Array.Copy(children!, i + 1, children!, i, childCount - i);
        children![childCount] = null!;
        return true;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    private void MarkWorldDirty()
    {
        if (world != null)
        {
            world.Dirty = true;
        }
    }

    /// <summary>The cached local-to-world matrix and whether it must be worked out again.</summary>
    private sealed class WorldMatrix
    {
        public Matrix4x4 Value;
        public bool Dirty = true;
    }
}

/// <summary>A transform's children as an indexable view over its own array, read live.</summary>
internal readonly struct ChildView
{
    private readonly Transform owner;

    public ChildView(Transform owner) => this.owner = owner;

    public int Count => owner.ChildCount;

    public Transform this[int index] => owner.ChildAt(index);

    public Enumerator GetEnumerator() => new(owner);

    /// <summary>Walks the children by index, as a loop over <see cref="Count"/> would.</summary>
    public struct Enumerator
    {
        private readonly Transform owner;
        private int index;

        public Enumerator(Transform owner)
        {
            this.owner = owner;
            index = -1;
        }

        public readonly Transform Current => owner.ChildAt(index);

        public bool MoveNext() => ++index < owner.ChildCount;
    }
}

/// <summary>Conversions between quaternions and Euler angles (degrees; z, then x, then y).</summary>
public static class EulerMath
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Looking straight up or down: fold the roll into the yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0)
        {
            r += 360f;
        }

        return r >= 359.9995f ? 0f : r;
    }
}
