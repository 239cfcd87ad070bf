using System.Numerics;

namespace Switchyard.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                localPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The direction the object looks along (its local +z in the world).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's local +y in the world.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's local +x in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Matrix from this object's local space to the parent's space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Matrix from this object's local space to the world (row vectors, System.Numerics order).</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>Attaches this transform under a parent (null detaches it), keeping its world placement when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own child.");
            }
        }
        Reparent(parent, worldPositionStays, unlinkFromOld: true);
    }

    /// <summary>
    /// Detaches a transform whose parent is being torn down with it, keeping its world placement; the parent
    /// drops all its children at once afterwards, so no child searches the parent's list.
    /// </summary>
    internal void DetachFromDyingParent()
    {
        if (Parent is not null)
        {
            Reparent(null, worldPositionStays: true, unlinkFromOld: false);
        }
    }

    /// <summary>Forgets every child at once; each was detached with <see cref="DetachFromDyingParent"/>.</summary>
    internal void DropChildren() => children.Clear();

    /// <summary>Detaches every destroyed child, keeping its world placement, in one pass over the list.</summary>
    internal void DropDestroyedChildren()
    {
        foreach (var c in children)
        {
            if (c.SceneObject.IsDestroyed)
            {
                c.DetachFromDyingParent();
            }
        }
        children.RemoveAll(static c => c.SceneObject.IsDestroyed);
    }

    private void Reparent(Transform? parent, bool worldPositionStays, bool unlinkFromOld)
    {
        var worldPos = Position;
        var worldRot = Rotation;
        var oldParentScale = ParentScale();
        if (unlinkFromOld)
        {
            Parent?.children.Remove(this);
        }
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var newParentScale = ParentScale();
            localScale = new Vector3(
                Rescale(localScale.X, oldParentScale.X, newParentScale.X),
                Rescale(localScale.Y, oldParentScale.Y, newParentScale.Y),
                Rescale(localScale.Z, oldParentScale.Z, newParentScale.Z));
        }
    }

    /// <summary>The scales of the parents multiplied together: exact for uniformly scaled parents, close for the rest.</summary>
    private Vector3 ParentScale()
    {
        var s = Vector3.One;
        for (var p = Parent; p is not null; p = p.Parent)
        {
            s *= p.localScale;
        }
        return s;
    }

    private static float Rescale(float local, float oldParent, float newParent) =>
        MathF.Abs(newParent) < 1e-12f ? local : local * oldParent / newParent;

    /// <summary>Turns the object so its +z looks at a point, with the given up direction.</summary>
    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        var dir = point - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Euler.LookRotation(dir, worldUp);
    }

    /// <summary>Finds a child by name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
        }
        return null;
    }
}
