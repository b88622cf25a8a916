// KdTree<T>.KdNode: one element of a k-d tree. Each node sits in two structures at once: the search
// tree (left, right) and the insertion-order list (next).

namespace MixCrew.Game.Kit;

public partial class KdTree<T> where T : Component
{
    public sealed class KdNode
    {
        public T component;
        /// <summary>Depth in the tree; 0 for the root.</summary>
        public int level;
        /// <summary>Positions whose split coordinate is smaller than this node's.</summary>
        public KdNode? left;
        /// <summary>Positions whose split coordinate is equal or larger.</summary>
        public KdNode? right;
        /// <summary>The following node in insertion order.</summary>
        public KdNode? next;
        /// <summary>Scratch link used while the tree is rebuilt.</summary>
        public KdNode? _oldRef;

        public KdNode(T component) { this.component = component; }
    }
}
