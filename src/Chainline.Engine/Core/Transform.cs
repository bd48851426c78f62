using System.Numerics;

namespace Chainline.Engine.Core;

/// <summary>
/// Place, scale and rotation (about z, in degrees) of a scene object relative to its parent. World
/// values are derived through the parents' matrices; a change marks the subtree's cached matrices dirty.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPos;
    private Vector3 localScl = Vector3.One;
    private Vector3 localEuler;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool dirty = true;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    /// <summary>The direct children in order; <c>foreach</c> over it allocates nothing.</summary>
    public ReadOnlyListWrapper<Transform> Children => new(children);

    internal List<Transform> ChildList => children;

    public int childCount => children.Count;

    public string name => gameObject.name;

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees; a 2D engine turns about z only.</summary>
    public Vector3 localEulerAngles
    {
        get => localEuler;
        set
        {
            localEuler = value;
            MarkDirty();
        }
    }

    /// <summary>The local matrix: scale, then rotation about z, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl)
        * Matrix4x4.CreateRotationZ(localEuler.Z * (MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(localPos);

    /// <summary>Maps local points to world points (System.Numerics row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                localToWorld = parent is null ? LocalMatrix : LocalMatrix * parent.localToWorldMatrix;
                dirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>Maps world points to local points.</summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float worldRotationZ => localEuler.Z + (parent?.worldRotationZ ?? 0f);

    /// <summary>Approximate world scale (product of the local scales up the tree).</summary>
    public Vector3 lossyScale => parent is null ? localScl : localScl * parent.lossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>
    /// Moves this object under a new parent (or to the root). With <paramref name="worldPositionStays"/>
    /// the world position, rotation and scale are kept (the scale as far as the new parent's scale allows);
    /// otherwise the local values are kept. An object put under a destroyed parent is destroyed with it.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        for (Transform? p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own descendant.");
            }
        }
        Vector3 world = position;
        float worldRotation = worldRotationZ;
        Vector3 worldScale = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.engine.hierarchyChanges++;
        MarkDirty();
        if (worldPositionStays)
        {
            float parentRotation = newParent?.worldRotationZ ?? 0f;
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            localEuler = new Vector3(localEuler.X, localEuler.Y, worldRotation - parentRotation);
            localScl = new Vector3(
                KeepScale(worldScale.X, parentScale.X, localScl.X),
                KeepScale(worldScale.Y, parentScale.Y, localScl.Y),
                KeepScale(worldScale.Z, parentScale.Z, localScl.Z));
            MarkDirty();
            position = world;
        }
        gameObject.OnParentChanged();
    }

    // Under a parent squashed to zero on an axis no local scale can keep the world scale; the local value
    // stays, so the object has its old size again once the parent grows back.
    private static float KeepScale(float world, float parentScale, float local) =>
        parentScale == 0f ? local : world / parentScale;

    /// <summary>
    /// Finds a descendant by name, or by a path of names separated by '/' ("Panel/Score"). Empty segments
    /// are skipped; an empty path finds nothing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ReadOnlySpan<char> rest = path;
        Transform? current = this;
        bool any = false;
        while (current is not null && !rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (part.IsEmpty)
            {
                continue;
            }
            any = true;
            current = current.FindChild(part);
        }
        return any ? current : null;
    }

    /// <summary>Finds a descendant with the given name at any depth, breadth first.</summary>
    public Transform? FindDeep(string childName)
    {
        var queue = new Queue<Transform>(children);
        while (queue.Count > 0)
        {
            Transform t = queue.Dequeue();
            if (t.name == childName)
            {
                return t;
            }
            foreach (Transform c in t.children)
            {
                queue.Enqueue(c);
            }
        }
        return null;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Moves this object to the front of its parent's children, so it draws first among them.</summary>
    public void SetAsFirstSibling()
    {
        if (parent is null)
        {
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    /// <summary>Moves this object to the end of its parent's children, so it draws last among them.</summary>
    public void SetAsLastSibling()
    {
        if (parent is null)
        {
            return;
        }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    private Transform? FindChild(ReadOnlySpan<char> childName)
    {
        foreach (Transform c in children)
        {
            if (childName.SequenceEqual(c.name))
            {
                return c;
            }
        }
        return null;
    }

    private void MarkDirty()
    {
        // A matrix is only cleaned through its parent's, which cleans the parent first: so below a dirty
        // transform every one is dirty already, and the walk can stop. Moving a parent every frame would
        // otherwise walk its whole subtree every time, however long it had been dirty.
        if (dirty)
        {
            return;
        }
        dirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
        gameObject.engine.hierarchyChanges++;
    }
}
