/*
 * Keeps local position, rotation and scale, and works out world values by walking up the parent
 * chain on each read. World setters convert back to local values through the parent. Changes end
 * in Touch, which bumps Version here and in every descendant, since a moved parent moves them too.
 */
using System.Numerics;

namespace TableFootball.Platform;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are derived
/// on demand; a move of the transform by code teleports a physics body before the next step.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vec3 localPos;
    Quaternion localRot = Quaternion.Identity;
    /// <summary>
    /// Stored beside the quaternion so that angles set by code read back as given, apart from
    /// wrapping, instead of as another equivalent triple. Both rotation setters must keep the two
    /// in step.
    /// </summary>
    Vec3 localEuler;
    Vec3 localScl = Vec3.One;
    Transform? parentTransform;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    /// <summary>Bumped on every change of this transform or an ancestor; lets physics spot teleports.</summary>
    internal int Version { get; private set; }

    public Transform? parent => parentTransform;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parentTransform) return;
        // A cycle would make the recursive world getters and Touch run without end.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        // Read before the parent changes, since both depend on it. Scale is not carried over:
        // localScale stays as it was, so the world scale can change.
        Vec3 worldPos = position;
        Quaternion worldRot = rotation;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        Touch();
    }

    public Vec3 localPosition
    {
        get => localPos;
        set { localPos = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); localEuler = Mathf.ToEuler(localRot); Touch(); }
    }

    /// <summary>Euler angles in degrees, each in 0 … 360.</summary>
    public Vec3 localEulerAngles
    {
        // Wrapped only on reading: a stored -90 comes back as 270.
        get => new(Mathf.WrapDegrees(localEuler.X), Mathf.WrapDegrees(localEuler.Y), Mathf.WrapDegrees(localEuler.Z));
        set { localEuler = value; localRot = Mathf.Euler(value); Touch(); }
    }

    public Vec3 localScale
    {
        get => localScl;
        set { localScl = value; Touch(); }
    }

    public Vec3 position
    {
        // With an unrotated parent at (10, 0, 0) and scale 2, a local (1, 0, 0) lies at (12, 0, 0)
        // in the world.
        get => parentTransform == null ? localPos : Vector3.Transform(localPos, parentTransform.localToWorldMatrix);
        set
        {
            if (parentTransform == null) localPos = value;
            else
            {
                Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv);
                localPos = Vector3.Transform(value, inv);
            }
            Touch();
        }
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRot : parentTransform.rotation * localRot;
        // Undoes the parent's rotation, so that the getter's parent-times-local product gives the
        // value back.
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vec3 eulerAngles
    {
        get => parentTransform == null ? localEulerAngles : Mathf.ToEuler(rotation);
        set
        {
            if (parentTransform == null) localEulerAngles = value;
            else rotation = Mathf.Euler(value);
        }
    }

    /// <summary>Scale in the world, ignoring any skew a rotated parent might add.</summary>
    public Vec3 lossyScale => parentTransform == null ? localScl : parentTransform.lossyScale * localScl;

    public Vec3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vec3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vec3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix taking local points to the world (scale, then rotation, then position).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            // Row vectors apply the left matrix first, so the local step must come before the
            // parent's.
            return parentTransform == null ? m : m * parentTransform.localToWorldMatrix;
        }
    }

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not the parent's.
    /// </summary>
    public void Rotate(Vec3 eulerDegrees) => localRotation = localRot * Mathf.Euler(eulerDegrees);

    /// <summary>
    /// Looks at direct children only and returns the first match in child order, inactive ones
    /// included.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    void Touch()
    {
        Version++;
        foreach (var c in children) c.Touch();
    }
}
