// DrawOrder: which world picture lies on top. Sprites are drawn by their sorting order, then in
// hierarchy order (roots in the order they were made, each object before its children, children in
// sibling order); the one drawn last is on top. A press goes to the topmost collider by the same
// rule, its object's sprite giving the sorting order (0 without one), so what is seen on top is
// what is pressed.
namespace MixCrew.Engine;

internal static class DrawOrder
{
    /// <summary>Orders by sorting order, then hierarchy position; higher is drawn later (on top).</summary>
    public static long Key(int sortingOrder, int hierarchyIndex) => ((long)sortingOrder << 32) | (uint)hierarchyIndex;

    /// <summary>The sorting order a collider's object is drawn at.</summary>
    public static int SortingOrderOf(GameObject go) => go.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;

    /// <summary>Numbers every object in the world in hierarchy order (GameObject.hierarchyIndex).</summary>
    public static void Stamp(Runtime rt)
    {
        var next = 0;
        var objects = rt.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.transform.parent == null) Stamp(go.transform, ref next);
        }
    }

    static void Stamp(Transform t, ref int next)
    {
        t.gameObject.hierarchyIndex = next++;
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Stamp(children[i], ref next);
    }
}
