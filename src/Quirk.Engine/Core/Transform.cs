using System.Numerics;

namespace Quirk.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    /// <summary>
    /// Valid only while worldDirty is false. A clean transform has clean ancestors, because
    /// building this matrix reads the parent's; MarkDirty relies on that.
    /// </summary>
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>
    /// One counter serves all transforms, so stamps taken from different ones can be compared.
    /// </summary>
    private static int stampCounter;
    private int stamp;

    /// <summary>Grows whenever this transform's world placement may have changed: its own change or an ancestor's. Caches of world shapes key on it.</summary>
    public int Version
    {
        get
        {
            // MarkDirty can stop before it reaches the children, so a child's own stamp may lag
            // behind an ancestor's change; the highest stamp up the chain covers that. An own
            // stamp of 4 under a grandparent stamped 9 gives 9.
            var v = stamp;
            for (var p = parent; p is not null; p = p.parent)
                if (p.stamp > v) v = p.stamp;
            return v;
        }
    }

    public Transform? Parent => parent;

    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering children inside a foreach over
    /// it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
            OnLocalPositionWritten();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Kept at unit length, which the matrix conversion expects of a rotation.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            // Matrices here multiply row vectors, so the translation sits in the fourth row.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as local
            // x = 2.
            LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first, so the local turn comes before the parent's; the
        // matrices below chain the other way round. The setter undoes the parent: a world turn of
        // 90 degrees about z under a parent turned 30 stores 60.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring the skew that rotated, unevenly scaled parents give.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Scale, then rotation, then translation: with the translation earlier, the
                // object's own scale and rotation would also move its offset.
                var local = Matrix4x4.CreateScale(localScale)
                            * Matrix4x4.CreateFromQuaternion(localRotation)
                            * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>
    /// A world point in local units, undone level by level so that an ancestor shrunk to nothing on an
    /// axis (a popup scaling in) leaves that axis's offset as it is instead of giving no number at all.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The delta is along world axes: under an unrotated parent of scale 2, moving by 4 changes the
    /// local position by 2.
    /// </summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns about the local z axis by the given degrees.</summary>
    public void RotateZ(float degrees)
        => LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the hook runs once, when both values are in place.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
        OnLocalPositionWritten();
    }

    /// <summary>Child at a path of names below this transform ("Ground/Tips/TipsText"); inactive children count.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" finds the same child as "A/B".
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                t = t.parent;
                if (t is null) return null;
                continue;
            }
            // The first living match in sibling order wins and there is no going back: if only the
            // second of two children named "A" holds "B", "A/B" gives null.
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (!c.IsDestroyed && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent thereby also refuses
        // a transform as its own parent.
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return SceneObject.RootIndex();
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        // Taken out first, so the clamp sees the shortened list: with three children, int.MaxValue
        // becomes 2, which is the end.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        SceneObject.World.HierarchyVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform under a new parent (null: to the top of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {SceneObject.Name} under its own descendant {newParent.SceneObject.Name}");

        // Read before the links change, since all three are worked out through the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var oldParent = parent;
        oldParent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Inverse(newParent.Rotation) * worldRot;
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Exactly one hook runs, after the links and local values are final: the local position
        // was rewritten, or it stayed and only the parent differs.
        if (worldPositionStays) OnLocalPositionWritten();
        else OnParentRectChanged();
        SceneObject.OnParentChanged(oldParent);
    }

    internal void AttachChildRaw(Transform child)
    {
        // Keeps the child's local values and does not remove it from an earlier parent's list, so
        // the caller must pass a detached child.
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
        child.OnParentRectChanged();
    }

    internal void DetachFromParentRaw()
    {
        // Local values stay as they are, so they now read as world values.
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }

    /// <summary>Copies place and hierarchy from another transform; used when a scene object swaps its transform kind.</summary>
    internal virtual void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent is not null)
        {
            // Takes over the old transform's slot, so the sibling order does not change.
            var i = parent.children.IndexOf(old);
            parent.children[i] = this;
        }
        children.AddRange(old.children);
        old.children.Clear();
        old.parent = null;
        MarkDirty();
        // This transform starts out dirty, so MarkDirty stops here; the children read their place through the old one.
        foreach (var c in children)
        {
            c.parent = this;
            c.MarkDirty();
        }
    }

    /// <summary>Copies the authored local values of a template transform.</summary>
    internal virtual void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    /// <summary>Sets the local position without telling subclasses (they derive it from their own values).</summary>
    private protected void SetLocalPositionRaw(Vector3 value)
    {
        localPosition = value;
        MarkDirty();
    }

    /// <summary>Someone wrote the local position (directly or through the world position).</summary>
    private protected virtual void OnLocalPositionWritten()
    {
    }

    /// <summary>The parent changed while the local values stay: subclasses that place themselves in the parent refresh.</summary>
    private protected virtual void OnParentRectChanged()
    {
    }

    protected void MarkDirty()
    {
        // Stamped before the early return, so Version grows even when the matrix was already
        // dirty. Stopping there is sound because everything below a dirty transform is dirty too.
        stamp = ++stampCounter;
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world value is kept: 6 over 2 gives 3, 6
    /// over 0 gives 6.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
