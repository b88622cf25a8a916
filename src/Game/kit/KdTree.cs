// KdTree<T>: a k-d tree over components, by their transforms' current positions, that answers
// nearest-element queries and doubles as a list in insertion order (index access, find by predicate,
// removal, enumeration). 3D mode splits on x, y, z in turn; 2D mode works in the x-z plane (y ignored).
// Positions are read whenever needed, never stored: when elements move, UpdatePositions rebuilds the
// tree (optionally at most `rate` times per second of level time). A rebuild reinserts in insertion
// order, so the first element is always the root; the tree is not balanced.
// The search is iterative over a reused queue array and allocates nothing once that array is large
// enough; distances are compared squared.
using System.Collections;

namespace MixCrew.Game.Kit;

public partial class KdTree<T> : IEnumerable<T> where T : Component
{
    protected KdNode? _root;
    protected KdNode? _last;
    protected int _count;
    protected readonly bool _just2D;
    protected float _LastUpdate = -1f;
    protected KdNode?[]? _open;
    // Slots of _open filled by the last search; only those need clearing before the next one.
    int _openUsed;

    public float AverageSearchLength { get; protected set; }
    public float AverageSearchDeep { get; protected set; }

    public KdTree(bool just2D = false) { _just2D = just2D; }

    public int Count => _count;
    public bool IsReadOnly => false;

    public T this[int key]
    {
        get
        {
            // Negative keys are refused like keys past the end, rather than quietly reading the first element.
            if (key < 0 || key >= _count) throw new ArgumentOutOfRangeException(nameof(key), key, $"index {key} is outside the tree's {_count} elements");
            var current = _root!;
            for (var i = 0; i < key; i++) current = current.next!;
            return current.component;
        }
    }

    public void Add(T item) => _add(new KdNode(item));

    public void AddAll(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    public T? Find(Predicate<T> match)
    {
        for (var n = _root; n != null; n = n.next)
            if (match(n.component)) return n.component;
        return null;
    }

    public KdTree<T> FindAll(Predicate<T> match)
    {
        var found = new KdTree<T>(_just2D);
        for (var n = _root; n != null; n = n.next)
            if (match(n.component)) found.Add(n.component);
        return found;
    }

    public int CountAll(Predicate<T> match)
    {
        var c = 0;
        for (var n = _root; n != null; n = n.next)
            if (match(n.component)) c++;
        return c;
    }

    public void RemoveAt(int i)
    {
        var list = _getNodes();
        list.RemoveAt(i); // an invalid index fails here, before the tree is touched
        Rebuild(list);
    }

    public void RemoveAll(Predicate<T> match)
    {
        var list = _getNodes();
        list.RemoveAll(n => match(n.component));
        Rebuild(list);
    }

    void Rebuild(List<KdNode> nodes)
    {
        _root = null;
        _last = null;
        _count = 0;
        foreach (var n in nodes)
        {
            n.next = null;
            n._oldRef = null;
        }
        foreach (var n in nodes) _add(n);
    }

    public void Clear()
    {
        _root = null;
        _last = null;
        _count = 0;
    }

    /// <summary>Rebuilds the tree from the elements' current positions; insertion order is kept.</summary>
    public void UpdatePositions()
    {
        for (var n = _root; n != null; n = n.next) n._oldRef = n.next;
        var old = _root;
        _root = null;
        _last = null;
        _count = 0;
        while (old != null)
        {
            var following = old._oldRef;
            _add(old);
            old = following;
        }
    }

    /// <summary>Rebuilds at most `rate` times per second of level time.</summary>
    public void UpdatePositions(float rate)
    {
        var t = Time.timeSinceLevelLoad;
        var interval = 1f / rate;
        // Level time starts again at 0 with each scene; a stamp from the previous scene would otherwise
        // hold rebuilds back for as long as that scene had run, so a stamp ahead of the clock is due.
        var fromEarlierScene = t < _LastUpdate && float.IsFinite(interval);
        if (!fromEarlierScene && t - _LastUpdate < interval) return;
        _LastUpdate = t;
        UpdatePositions();
    }

    public T? FindClosest(Vector3 position) => _findClosest(position, null);

    public IEnumerable<T> FindClose(Vector3 position)
    {
        var traversed = new List<T>();
        _findClosest(position, traversed);
        return traversed;
    }

    public IEnumerator<T> GetEnumerator()
    {
        // An iterator: _root is read on the first MoveNext, and Reset is not supported.
        for (var n = _root; n != null; n = n.next) yield return n.component;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public List<T> ToList()
    {
        var list = new List<T>(_count);
        for (var n = _root; n != null; n = n.next) list.Add(n.component);
        return list;
    }

    // Insertion: one root-to-leaf walk, then the node joins the end of the insertion-order list.
    void _add(KdNode node)
    {
        _count++;
        node.left = null;
        node.right = null;
        node.level = 0;
        var position = node.component.transform.position;
        var parent = _findParent(position);
        if (_last != null) _last.next = node;
        _last = node;
        if (parent == null)
        {
            _root = node;
            return;
        }
        var split = _getSplitValue(parent.level, position);
        if (split < _getSplitValue(parent)) parent.left = node;
        else parent.right = node;
        node.level = parent.level + 1;
    }

    KdNode? _findParent(Vector3 position)
    {
        var current = _root;
        var parent = _root;
        while (current != null)
        {
            var split = _getSplitValue(current.level, position);
            parent = current;
            current = split < _getSplitValue(current) ? current.left : current.right;
        }
        return parent;
    }

    protected T? _findClosest(Vector3 position, List<T>? traversed)
    {
        if (_root == null) return null;

        if (_open == null || _open.Length < _count)
        {
            _open = new KdNode?[_count];
            _openUsed = 0;
        }
        // Every slot is empty at the start of a search; only the slots the last search filled can hold nodes.
        Array.Clear(_open, 0, _openUsed);
        var open = _open;

        var write = 0;
        open[write++] = _root;
        _openUsed = write;
        var nearestDist = float.MaxValue;
        KdNode? nearest = null;

        var read = 0;
        for (; read < open.Length; read++)
        {
            var current = open[read];
            if (current == null) break;
            traversed?.Add(current.component);

            // One read of the element's position serves the distance and the split value.
            var at = current.component.transform.position;
            var d = _distance(position, at);
            if (d < nearestDist)
            {
                nearestDist = d;
                nearest = current;
            }

            var splitCurrent = _getSplitValue(current.level, at);
            var splitSearch = _getSplitValue(current.level, position);
            KdNode? near, far;
            if (splitSearch < splitCurrent) { near = current.left; far = current.right; }
            else { near = current.right; far = current.left; }

            if (near != null) open[write++] = near;
            var gap = splitCurrent - splitSearch;
            if (gap * gap < nearestDist && far != null) open[write++] = far;
            _openUsed = write;
        }

        AverageSearchLength = (AverageSearchLength * 99f + read) / 100f;
        AverageSearchDeep = (AverageSearchDeep * 99f + (nearest?.level ?? 0)) / 100f;
        return nearest?.component;
    }

    protected float _distance(Vector3 a, Vector3 b)
    {
        if (_just2D)
            return (a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z);
        return (a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z);
    }

    protected float _getSplitValue(int level, Vector3 position)
    {
        if (_just2D) return level % 2 == 0 ? position.x : position.z;
        return (level % 3) switch
        {
            0 => position.x,
            1 => position.y,
            _ => position.z,
        };
    }

    float _getSplitValue(KdNode node) => _getSplitValue(node.level, node.component.transform.position);

    List<KdNode> _getNodes()
    {
        var list = new List<KdNode>(_count);
        for (var n = _root; n != null; n = n.next) list.Add(n);
        return list;
    }
}
