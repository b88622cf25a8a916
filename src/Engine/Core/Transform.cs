// Transform: position, rotation (degrees about z, x and y kept for data) and scale, with a parent
// and ordered children. Sibling order is draw order for screen widgets.
// Threads: the main thread only.
// Depends on: the engine's math types (Vector3, Quaternion).
namespace MixCrew.Engine;

/// <summary>
/// Keeps each node's pose relative to its parent and works out world values on demand by recursing
/// up the _parent chain, so moving a parent needs no update below it. The world setters convert
/// into the parent's space and write only local fields. A link is stored on both sides, in _parent
/// and in the parent's children, and SetParent and DetachFromParent change the two together.
/// RectTransform adds layout data, and its anchoredPosition is a view of localPosition, not a
/// second store.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    Transform? _parent;

    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.one;

    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// The checks throw before anything is changed, so a refused call leaves the hierarchy as it
    /// was. Setting the current parent again returns early and keeps the sibling index.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so parenting to oneself is caught too. A cycle
        // would keep root and the recursive world getters from ever ending.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant '{newParent!.name}'");
        if (newParent != null && newParent.gameObject.IsInWorld != gameObject.IsInWorld)
            throw new InvalidOperationException($"cannot parent '{name}' under '{newParent.name}': templates and world objects do not mix");
        // These must be read before the link changes, since the getters go through _parent and
        // would afterwards answer for the new parent.
        var wp = position; var we = eulerAngles; var ws = lossyScale;
        var wasActive = gameObject.activeInHierarchy;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            eulerAngles = we;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // World scale 2 under a parent of world scale 4 gives local scale 0.5.
            localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        if (gameObject.IsInWorld)
        {
            var isActive = gameObject.activeInHierarchy;
            if (wasActive != isActive) Runtime.Require().OnHierarchyActiveChanged(gameObject, isActive);
        }
    }

    /// <summary>
    /// A divisor near zero returns a unchanged, so a flattened axis yields no infinity or NaN:
    /// Div(3, 0) is 3.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Unlike SetParent, this keeps the local values, so the world pose may change, and it reports
    /// no change of activity.
    /// </summary>
    internal void DetachFromParent()
    {
        _parent?.children.Remove(this);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// The index counts after removal: moving A to 2 in A, B, C leaves B, C, then inserts at 2 for
    /// B, C, A. Out-of-range values are clamped, which is how int.MaxValue means last. Without a
    /// parent nothing happens.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Each part is matched against direct children only, and the first match in sibling order is
    /// final: if only the second of two "Row" children has an "Icon", "Row/Icon" gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // The order is scale, rotate about z, move, then the parent's turn. With scale 2, 90
        // degrees and position (1, 0), point (1, 0) becomes (2, 0), (0, 2), then (1, 2).
        var s = new Vector3(p.x * localScale.x, p.y * localScale.y, p.z * localScale.z);
        var a = localEulerAngles.z * Mathf.Deg2Rad;
        var c = MathF.Cos(a); var sn = MathF.Sin(a);
        var local = new Vector3(s.x * c - s.y * sn + localPosition.x, s.x * sn + s.y * c + localPosition.y, s.z + localPosition.z);
        return _parent == null ? local : _parent.TransformPoint(local);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 w)
    {
        // The steps of TransformPoint are undone in reverse, so the ancestors come first and the
        // own scale last.
        var p = _parent == null ? w : _parent.InverseTransformPoint(w);
        p -= localPosition;
        var a = -localEulerAngles.z * Mathf.Deg2Rad;
        var c = MathF.Cos(a); var sn = MathF.Sin(a);
        var r = new Vector3(p.x * c - p.y * sn, p.x * sn + p.y * c, p.z);
        return new Vector3(Div(r.x, localScale.x), Div(r.y, localScale.y), Div(r.z, localScale.z));
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Angles are summed along the chain without wrapping, so 270 under 180 reads 450.
    /// </summary>
    public Vector3 eulerAngles
    {
        get => _parent == null ? localEulerAngles : localEulerAngles + _parent.eulerAngles;
        set => localEulerAngles = _parent == null ? value : value - _parent.eulerAngles;
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            return _parent == null ? s : Vector3.Scale(s, _parent.lossyScale);
        }
    }

    /// <summary>
    /// The delta is in world axes, because it goes through position and not localPosition.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;
}

/// <summary>The transform of a screen widget: anchors, pivot, offset and size inside its parent's rectangle.
/// Canvas units, y up inside the parent as data is authored; screen rectangles come out y down.</summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = Vector2.half;
    public Vector2 anchorMax = Vector2.half;
    public Vector2 pivot = Vector2.half;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The pivot's offset from the anchor reference point, in canvas units (y up).</summary>
    public Vector2 anchoredPosition
    {
        get => new(localPosition.x, localPosition.y);
        set => localPosition = new Vector3(value.x, value.y, localPosition.z);
    }

    /// <summary>Where the widget is drawn: its rectangle on the screen in pixels (top-left, y down).</summary>
    public Rect screenRect => UiSystem.ScreenRect(this);

    /// <summary>Stretches to fill the parent (anchors 0..1, no offset).</summary>
    public void Stretch()
    {
        // The pivot and the z part of localPosition stay as they are.
        anchorMin = Vector2.zero; anchorMax = Vector2.one; sizeDelta = Vector2.zero; anchoredPosition = Vector2.zero;
    }
}
