using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the children in
/// sibling order. World values are derived from the parent chain and cached until a change.
/// </summary>
public class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentField;
    internal readonly List<Transform> children = new();

    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;
    bool dirty = true;

    /// <summary>Bumped whenever the world placement may have changed, so the physics world can skip unmoved objects.</summary>
    internal uint changeStamp;

    /// <summary>A body or collider on this object is in the physics world: a move puts it on <see cref="physicsMoved"/>.</summary>
    internal bool physicsWatched;
    internal bool physicsQueued;

    /// <summary>Watched transforms moved since the physics world last looked, so a query need not look at every collider.</summary>
    internal static readonly List<Transform> physicsMoved = new(256);

    /// <summary>
    /// Bumped when a child or a component is added, moved or removed anywhere below (and on)
    /// this transform, so that what is gathered from a subtree (the UI's walk lists) is kept
    /// until the subtree changes.
    /// </summary>
    internal int structureVersion;

    /// <summary>Tells this transform and every one above it that the hierarchy below changed.</summary>
    internal void BumpStructure()
    {
        for (var t = this; t != null; t = t.parentField) t.structureVersion++;
        edits++;
    }

    /// <summary>
    /// Counts every change of a UI rect's placement, and of parents, components or activation
    /// anywhere, so that the UI can tell that nothing it places has moved since its last pass.
    /// The world's objects move every frame without counting here: the UI does not read them.
    /// </summary>
    internal static int edits;

    /// <summary>A rect the UI lays out: its moves count in <see cref="edits"/>.</summary>
    internal bool laidOut;

    /// <summary>
    /// The change stamp after bringing the world values up to date: a later change to this
    /// transform or an ancestor is then sure to bump it.
    /// </summary>
    internal uint SettledStamp
    {
        get { Refresh(); return changeStamp; }
    }

    /// <summary>Raised for layout-aware transforms (UI) when size or hierarchy changes; cheap no-op otherwise.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after code assigns the local position (directly or through the world position).</summary>
    protected virtual void OnLocalPositionAssigned() { }

    internal void CopyLayoutFrom(Transform old)
    {
        localPos = old.localPos;
        localRot = old.localRot;
        localScl = old.localScl;
        physicsWatched = old.physicsWatched;
        parentField = old.parentField;
        if (parentField != null) parentField.children[parentField.children.IndexOf(old)] = this;
        foreach (var c in old.children) { children.Add(c); c.parentField = this; }
        old.children.Clear();
        MarkDirty();
        BumpStructure();
    }

    // ---- hierarchy ----

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentField != null) t = t.parentField;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parentField?.children.IndexOf(this) ?? gameObject.scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentField == null)
        {
            gameObject.scene?.SetRootIndex(gameObject, index);
            return;
        }
        var list = parentField.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentField.BumpStructure();
        parentField.OnTransformChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentField)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a child by name; a path such as "Body/Wheel" walks down several levels.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentField)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make {newParent.gameObject.name} the parent of its own ancestor {gameObject.name}");
        var go = gameObject;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var oldParent = parentField;
        if (oldParent != null) { oldParent.children.Remove(this); oldParent.BumpStructure(); oldParent.OnTransformChanged(); }
        else go.sceneField?.RemoveRoot(go);

        parentField = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.BumpStructure();
            SetSceneRecursive(go, newParent.gameObject.sceneField);
            newParent.OnTransformChanged();
        }
        else
        {
            var scene = go.sceneField ?? Scenes.SceneManager.SceneForNewObjects();
            SetSceneRecursive(go, scene);
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var pr = newParent?.rotation ?? Quaternion.Identity;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localRot = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            localPos = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        if (worldPositionStays) OnLocalPositionAssigned();
        OnTransformChanged();
        Lifecycle.RefreshActivation(go);
    }

    /// <summary>Links a child without activation work; instantiation calls it while hooks are suspended.</summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parentField = this;
        children.Add(child);
        BumpStructure();
        child.MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static void SetSceneRecursive(SceneObject go, Scenes.Scene? scene)
    {
        if (ReferenceEquals(go.sceneField, scene)) return;
        go.sceneField = scene;
        foreach (var c in go.transformField.children) SetSceneRecursive(c.gameObject, scene);
    }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); OnLocalPositionAssigned(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(localRot);
        set => localRotation = MathX.Euler(value);
    }

    // ---- world values ----

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            localPos = parentField == null ? value : parentField.InverseTransformPoint(value);
            MarkDirty();
            OnLocalPositionAssigned();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var v = Quaternion.Normalize(value);
            localRot = parentField == null ? v : Quaternion.Normalize(Quaternion.Inverse(parentField.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated non-uniform parent can cause.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentField; p != null; p = p.parentField) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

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
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        var v = Quaternion.Normalize(worldRotation);
        if (parentField == null)
        {
            localPos = worldPosition;
            localRot = v;
        }
        else
        {
            localPos = parentField.InverseTransformPoint(worldPosition);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentField.rotation) * v);
        }
        MarkDirty();
        OnLocalPositionAssigned();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
        OnLocalPositionAssigned();
    }

    /// <summary>Writes the local position without the assignment notice (layout code keeping it in step).</summary>
    internal void SetLocalPositionSilently(Vector3 p)
    {
        if (localPos == p) return;
        localPos = p;
        MarkDirty();
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Rotates and scales a vector from local to world space.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, worldToLocalMatrix);

    // ---- movement ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ---- caching ----

    void MarkDirty()
    {
        if (laidOut) edits++;
        if (dirty) return;
        dirty = true;
        changeStamp++;
        if (physicsWatched && !physicsQueued)
        {
            physicsQueued = true;
            physicsMoved.Add(this);
        }
        var list = children;
        for (var i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentField == null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentField.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentField.rotation * localRot);
        }
        dirty = false;
    }
}
