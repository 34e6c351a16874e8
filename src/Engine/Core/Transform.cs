/*
 * Keeps a tree of poses in which a node stores its position, rotation and scale relative to its
 * parent, and works out world values by walking up parentRef when they are read. No world value is
 * cached, so moving a parent needs no update of its children, but a read costs more the deeper the
 * node sits. World setters convert back into the parent's space and write the local fields.
 * SetParent keeps parentRef, the children lists, the scene's roots and the active state in step.
 */
using System.Numerics;

namespace Vorbix.Engine;

/// <summary>Position, rotation and scale in a tree. Axes follow the game's convention: +Y up, +Z forward, +X right.</summary>
public class Transform : Component
{
    internal Transform? parentRef;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    /// <summary>
    /// A destroyed parent reads as null here, while parentRef still holds it, and the world sums,
    /// root and IsChildOf go on using that link.
    /// </summary>
    public Transform? parent
    {
        get => parentRef is not null && !parentRef.destroyed ? parentRef : null;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IEnumerable<Transform> Children => children;

    public int GetSiblingIndex() => parentRef is null
        ? EngineRuntime.Current.Scenes.RootIndex(gameObject)
        : parentRef.children.IndexOf(this);

    /// <summary>
    /// Reorders this node among its siblings; a root is left as it is. The index is clamped after
    /// the removal, against the shortened list: with three children int.MaxValue becomes 2, which
    /// is the end, so SetAsLastSibling needs no count.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentRef is null) return;
        parentRef.children.Remove(this);
        parentRef.children.Insert(Math.Clamp(index, 0, parentRef.children.Count), this);
        UI.LayoutSignal.Touch(this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        // Supports "a/b/c" paths like a hierarchy lookup.
        var t = this;
        // One level per part, taking the first live child of that name. There is no way back: if
        // two children are called "a", "a/b" looks for b under the first of them.
        foreach (var part in childName.Split('/'))
        {
            t = t.children.FirstOrDefault(c => c.gameObject.name == part && !c.destroyed);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>
    /// Counts a node as a child of itself, which is how SetParent also refuses to make a node its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentRef)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentRef)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant");
        var rt = EngineRuntime.Current;
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        // The world pose has to be read while the old parent is still linked; after the switch the
        // same properties would give the pose under the new one.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;

        // Signalled here under the old parent and again further down under the new one, since both
        // groups of siblings change.
        UI.LayoutSignal.Touch(this);
        if (parentRef is not null) parentRef.children.Remove(this);
        else rt.Scenes.RemoveRoot(go);

        parentRef = newParent;
        rt.Components.ActivityChanged(go);
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // The scene is looked up on the root of a tree, so a node that gains a parent drops
            // its own reference.
            go.sceneRef = null;
        }
        else
        {
            rt.Scenes.Adopt(go);
        }
        go.RefreshActiveInTree();

        if (worldPositionStays)
        {
            // Writes the saved pose back through the new parent. A world scale of 2 under a parent
            // scaled 4 becomes a local scale of 0.5.
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        UI.LayoutSignal.Touch(this);
        bool nowActive = go.activeInHierarchy;
        // Comes last so that whatever Activate or Deactivate sets off finds the links and the pose
        // finished.
        if (wasActive != nowActive)
        {
            if (nowActive) rt.Activate(go);
            else rt.Deactivate(go);
        }
    }

    /// <summary>
    /// A zero divisor gives 0 instead of infinity or NaN, so an axis flattened by a zero scale
    /// comes back as 0.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// The local offset is scaled, then turned, then added to the parent's position: local (1, 0,
    /// 0) under an unrotated parent at (10, 0, 0) with scale 2 reads as (12, 0, 0).
    /// </summary>
    public Vector3 position
    {
        get
        {
            if (parentRef is null) return localPosition;
            parentRef.World(out var pos, out var rot, out var scale);
            return pos + Vector3.Transform(localPosition * scale, rot);
        }
        set => localPosition = parentRef is null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentRef is null ? localRotation : Quaternion.Normalize(parentRef.rotation * localRotation);
        set => localRotation = parentRef is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parentRef.rotation) * value);
    }

    public Vector3 lossyScale => parentRef is null ? localScale : parentRef.lossyScale * localScale;

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Builds the whole rotation from the world X axis, so the previous rotation is replaced,
        // not adjusted.
        set => rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    // Position, rotation and scale in the world in one walk up the parents, with the same sums as the single
    // properties (which would each walk the chain again at every level).
    private void World(out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        if (parentRef is null)
        {
            pos = localPosition;
            rot = localRotation;
            scale = localScale;
            return;
        }
        parentRef.World(out var pp, out var pr, out var ps);
        pos = pp + Vector3.Transform(localPosition * ps, pr);
        rot = Quaternion.Normalize(pr * localRotation);
        scale = ps * localScale;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        World(out var pos, out var rot, out var scale);
        return pos + Vector3.Transform(p * scale, rot);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        World(out var pos, out var rot, out var s);
        var v = Vector3.Transform(p - pos, Quaternion.Inverse(rot));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.Transform(v * lossyScale, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void Translate(Vector3 delta, bool world = false)
        => position += world ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // In a product of quaternions the right one acts first. With q on the left the turn is
        // about the world axes, with q on the right about the node's own.
        if (world) rotation = q * rotation;
        else localRotation = Quaternion.Normalize(localRotation * q);
    }

    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        if (world) rotation = q * rotation;
        else localRotation = Quaternion.Normalize(localRotation * q);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, rotation,
    /// translation, the same steps as TransformPoint.
    /// </summary>
    public Matrix4x4 localToWorldMatrix =>
        Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    internal IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return gameObject;
        // A node comes before its descendants. The copy lets the caller move or remove children
        // while the walk is under way.
        foreach (var c in children.ToArray())
            foreach (var g in c.SelfAndDescendants())
                yield return g;
    }
}
