/*
 * Holds an object's local position, rotation and scale with its links in the scene tree, and
 * derives world values by going up through the parents. Setters store local values and advance the
 * counts in TransformStamp, which tells LocalToWorld when its kept matrix is stale. A transform in
 * the tree is listed either in its parent's ChildrenInternal or, through its game object, among
 * its scene's roots. SetParent refuses cycles, relinks through SetParentInternal and then restores
 * the world placement. Position is read and written through virtual methods, because RectTransform
 * works it out from anchors.
 */
using System.Collections;
using N = System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the scene tree.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentInternal;
    /// <summary>
    /// Sibling order is list order; it decides GetChild, GetSiblingIndex and which of several equal
    /// names Find meets first.
    /// </summary>
    internal readonly List<Transform> ChildrenInternal = new();
    private Vector3 localPositionField;
    private Quaternion localRotationField = Quaternion.identity;
    private Vector3 localScaleField = Vector3.one;
    private N.Matrix4x4 localToWorldCache;
    /// <summary>
    /// The count starts at zero and only grows, so -1 never matches and the first read computes the
    /// matrix.
    /// </summary>
    private long localToWorldStamp = -1;

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null)
                t = t.parentInternal;
            return t;
        }
    }

    public int childCount => ChildrenInternal.Count;

    public Transform GetChild(int index) => ChildrenInternal[index];

    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set => SetLocalPosition(value);
    }

    /// <summary>The stored local position; a rectangle transform derives it from its anchors instead.</summary>
    internal virtual Vector3 GetLocalPosition() => localPositionField;

    /// <summary>
    /// Counts as a move only, so kept rectangles stay valid while world matrices go stale.
    /// </summary>
    internal virtual void SetLocalPosition(Vector3 value)
    {
        localPositionField = value;
        TransformStamp.Moved();
    }

    public Quaternion localRotation
    {
        get => localRotationField;
        set => SetLocalRotation(value);
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set => SetLocalScale(value);
    }

    public Vector3 localEulerAngles
    {
        get => localRotationField.eulerAngles;
        set => SetLocalRotation(Quaternion.Euler(value));
    }

    public Vector3 position
    {
        get => parentInternal == null ? GetLocalPosition() : parentInternal.TransformPoint(GetLocalPosition());
        // Under a parent whose matrix can't be inverted, such as one with a zero scale, the local
        // position becomes zero.
        set => SetLocalPosition(parentInternal == null ? value : parentInternal.InverseTransformPoint(value));
    }

    public Quaternion rotation
    {
        get => parentInternal == null ? localRotationField : parentInternal.rotation * localRotationField;
        // The getter multiplies parent by local, so the setter puts the parent's inverse on the
        // left to cancel it.
        set => SetLocalRotation(parentInternal == null ? value : Quaternion.Inverse(parentInternal.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 lossyScale => parentInternal == null ? localScaleField : Vector3.Scale(parentInternal.lossyScale, localScaleField);

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the product reads in order of
    /// application: scale, rotation, translation. The translation therefore sits in the fourth row,
    /// which the short path fills directly.
    /// </summary>
    internal N.Matrix4x4 LocalMatrix
    {
        get
        {
            var p = GetLocalPosition();
            var r = localRotationField;
            // Most UI objects are not turned: scale and translation alone give the same matrix.
            if (r.x == 0f && r.y == 0f && r.z == 0f && r.w == 1f)
            {
                var m = N.Matrix4x4.CreateScale(localScaleField.x, localScaleField.y, localScaleField.z);
                m.M41 = p.x;
                m.M42 = p.y;
                m.M43 = p.z;
                return m;
            }
            return N.Matrix4x4.CreateScale(localScaleField.x, localScaleField.y, localScaleField.z)
                * N.Matrix4x4.CreateFromQuaternion(r.ToNumerics())
                * N.Matrix4x4.CreateTranslation(p.x, p.y, p.z);
        }
    }

    /// <summary>Kept until any transform changes: a frame's drawing and hit tests share each parent's matrix.</summary>
    internal N.Matrix4x4 LocalToWorld
    {
        get
        {
            // Read once before computing: reading Placement can itself advance the count when the
            // screen's size has changed.
            long stamp = TransformStamp.Placement;
            if (localToWorldStamp != stamp)
            {
                // The local matrix is on the left so that it applies before the parent's. The
                // parent's getter checks its own stamp, so siblings share one computation of it.
                localToWorldCache = parentInternal == null ? LocalMatrix : LocalMatrix * parentInternal.LocalToWorld;
                localToWorldStamp = stamp;
            }
            return localToWorldCache;
        }
    }

    private void SetLocalRotation(Quaternion value)
    {
        localRotationField = value;
        TransformStamp.Moved();
    }

    private void SetLocalScale(Vector3 value)
    {
        localScaleField = value;
        TransformStamp.Moved();
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var r = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), LocalToWorld);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (!N.Matrix4x4.Invert(LocalToWorld, out var inv))
            return Vector3.zero;
        var r = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), inv);
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>
    /// Only rotation applies: scale and translation leave a direction unchanged, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>
    /// The offset is added in the parent's axes; this object's own rotation doesn't turn it.
    /// </summary>
    public void Translate(Vector3 translation) => SetLocalPosition(GetLocalPosition() + translation);

    public void Rotate(Vector3 eulers) => SetLocalRotation(localRotationField * Quaternion.Euler(eulers));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this object under <paramref name="newParent"/> (null: to the root of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // A destroyed parent counts as null, so the object goes to the root of its scene instead.
        if (newParent is not null && newParent.destroyed)
            newParent = null;
        if (ReferenceEquals(newParent, parentInternal))
            return;
        // The walk starts at the new parent itself, so making an object its own parent is refused
        // as well. A cycle would keep root and the world getters from ever ending.
        for (var t = newParent; t != null; t = t.parentInternal)
        {
            if (ReferenceEquals(t, this))
            {
                Debug.LogError($"Cannot make '{name}' a child of its own descendant '{newParent!.name}'.");
                return;
            }
        }
        // World values depend on the current parent, so they must be read before relinking.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        // Activation is left to the end of this method, so that World.OnActiveChanged runs once
        // and after the object has been placed.
        SetParentInternal(newParent, notify: false);
        if (worldPositionStays)
            PlaceInWorld(pos, rot, scale);
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive)
            World.OnActiveChanged(gameObject, nowActive);
    }

    /// <summary>Sets the local values that put this object at a world position, rotation and scale under its parent.</summary>
    internal void PlaceInWorld(Vector3 worldPosition, Quaternion worldRotation, Vector3 worldScale)
    {
        position = worldPosition;
        rotation = worldRotation;
        if (parentInternal != null)
        {
            // Dividing by the parent's world scale undoes it: a world scale of 6 under a parent
            // scale of 2 stores 3.
            var ps = parentInternal.lossyScale;
            SetLocalScale(new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z)));
        }
        else
        {
            SetLocalScale(worldScale);
        }
    }

    /// <summary>
    /// A parent axis scaled to zero gives 0 here, which keeps infinity and NaN out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetParentInternal(Transform? newParent, bool notify = true)
    {
        TreeNotices.BeforeParentChange(this);
        bool wasActive = notify && gameObject.activeInHierarchy;
        // Only roots carry a scene, so it is found through the root. This must come before
        // unlinking, since RemoveRoot clears the object's scene.
        var scene = root.gameObject.sceneInternal;
        var oldParent = parentInternal;
        if (parentInternal != null)
            parentInternal.ChildrenInternal.Remove(this);
        else
            scene?.RemoveRoot(gameObject);
        // From here both sides of the link are updated before the notices go out, so listeners see
        // a complete tree.
        parentInternal = newParent;
        TransformStamp.Resized();
        if (newParent != null)
            newParent.ChildrenInternal.Add(this);
        else
            (scene ?? SceneManager.ActiveSceneInternal).AddRoot(gameObject);
        TreeNotices.ParentChanged(this);
        TreeNotices.ChildrenChanged(oldParent);
        TreeNotices.ChildrenChanged(newParent);
        if (notify)
        {
            bool nowActive = gameObject.activeInHierarchy;
            if (wasActive != nowActive)
                World.OnActiveChanged(gameObject, nowActive);
        }
    }

    /// <summary>Hooks a freshly copied child under its copied parent; no scene or activation work.</summary>
    internal void AttachToParent(Transform newParent)
    {
        // Nothing is unlinked here, so the child must not yet be in another parent's list or among
        // a scene's roots.
        parentInternal = newParent;
        TransformStamp.Resized();
        newParent.ChildrenInternal.Add(this);
    }

    /// <summary>
    /// Leaves the object in no list at all, whereas SetParentInternal with null makes it a scene
    /// root. Its children stay attached, and no notices are raised.
    /// </summary>
    internal void DetachFromTree()
    {
        if (parentInternal != null)
            parentInternal.ChildrenInternal.Remove(this);
        else
            gameObject.sceneInternal?.RemoveRoot(gameObject);
        parentInternal = null;
        TransformStamp.Resized();
    }

    internal void TakeOverHierarchy(Transform old)
    {
        parentInternal = old.parentInternal;
        if (parentInternal != null)
        {
            // Taking the old transform's slot keeps the sibling order. A root has no slot to swap
            // here, because scenes list game objects, not transforms.
            int i = parentInternal.ChildrenInternal.IndexOf(old);
            parentInternal.ChildrenInternal[i] = this;
        }
        foreach (var child in old.ChildrenInternal)
        {
            child.parentInternal = this;
            ChildrenInternal.Add(child);
        }
        old.ChildrenInternal.Clear();
        old.parentInternal = null;
        TransformStamp.Resized();
    }

    /// <summary>
    /// Writes the fields directly, past the virtual setters. RectTransform extends this with its
    /// anchors, pivot and size, hence the count for resizing too.
    /// </summary>
    internal virtual void CopyLocalTo(Transform other)
    {
        other.localPositionField = localPositionField;
        other.localRotationField = localRotationField;
        other.localScaleField = localScaleField;
        TransformStamp.Resized();
    }

    /// <summary>Finds a descendant by a relative path of child names ("a/b/c"); inactive children are searched too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        Transform? current = this;
        int start = 0;
        // Each pass resolves one segment. From x, "../b" finds x's sibling b, and "a//b" equals
        // "a/b" because an empty segment stays in place. Going above the root gives null, which
        // ends the search.
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var segment = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            if (segment.SequenceEqual(".."))
            {
                next = current.parentInternal;
            }
            else if (segment.Length == 0 || segment.SequenceEqual("."))
            {
                next = current;
            }
            else
            {
                // The first child with the name wins and there is no going back: if it lacks the
                // next segment, a later child of the same name isn't tried.
                foreach (var child in current.ChildrenInternal)
                {
                    if (segment.SequenceEqual(child.gameObject.name))
                    {
                        next = child;
                        break;
                    }
                }
            }
            current = next;
            if (slash < 0)
                break;
            start = slash + 1;
        }
        return current;
    }

    public Transform? FindChild(string path) => Find(path);

    /// <summary>
    /// True for the transform itself and for ancestors at any depth; false for null.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t != null; t = t.parentInternal)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parentInternal != null)
            return parentInternal.ChildrenInternal.IndexOf(this);
        return root.gameObject.sceneInternal?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentInternal == null)
        {
            root.gameObject.sceneInternal?.MoveRoot(gameObject, index);
            return;
        }
        var list = parentInternal.ChildrenInternal;
        int from = list.IndexOf(this);
        list.RemoveAt(from);
        // The index counts after removal: in A, B, C, moving A to 1 gives B, A, C. Clamping turns
        // int.MaxValue into the last place.
        int to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, this);
        if (to != from)
            TreeNotices.ChildrenChanged(parentInternal);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a copy, because SetParent removes each child from the list.
        foreach (var child in ChildrenInternal.ToArray())
            child.SetParent(null, true);
    }

    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or reorder children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ChildrenInternal.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
