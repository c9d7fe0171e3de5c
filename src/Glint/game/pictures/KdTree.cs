/*
 * Indexes 2D points so that nearest-point and radius queries can skip whole groups of them. Build
 * copies the coordinates, and BuildNode then halves ranges of a shared index permutation at the
 * median, storing a tight bounding box for each range. Both queries descend from node 0 and drop a
 * subtree when its box lies farther away than the current limit. Coordinates are copied in, so
 * moved points are not seen until Build runs again.
 */
namespace Games.Glint;

/// <summary>
/// A 2D KD-tree with buckets, rebuilt from new positions in place (no allocation after the first
/// build of a given size). Answers the nearest point to a query and all points within a radius.
/// Ties go to the lower point index, so results do not depend on the tree's shape.
/// </summary>
public sealed class KdTree
{
    private float[] _xs = Array.Empty<float>();
    private float[] _ys = Array.Empty<float>();
    /// <summary>
    /// A permutation of point indices. Building reorders this array alone, so results are still the
    /// caller's own indices.
    /// </summary>
    private int[] _order = Array.Empty<int>();
    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    private int _count;

    public KdTree(int maxPointsPerLeafNode = 32)
    {
        if (maxPointsPerLeafNode < 1) throw new ArgumentOutOfRangeException(nameof(maxPointsPerLeafNode));
        MaxPointsPerLeafNode = maxPointsPerLeafNode;
    }

    public int MaxPointsPerLeafNode { get; }

    public int Count => _count;

    /// <summary>
    /// End is exclusive, and a negative Left marks a leaf. The box is the tight extent of the
    /// node's own points, not a half-plane cut.
    /// </summary>
    private struct Node
    {
        // Leaf: Start..End in _order. Inner: split axis and value, children Left/Right.
        public int Start, End, Left, Right, Axis;
        public float Split, MinX, MinY, MaxX, MaxY;
    }

    /// <summary>Rebuilds over the given points (x, y) in index order.</summary>
    public void Build(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys)
    {
        if (xs.Length != ys.Length) throw new ArgumentException("x and y counts differ.");
        _count = xs.Length;
        // Arrays are replaced only when the point count changes; otherwise the old ones are
        // overwritten.
        if (_xs.Length != _count)
        {
            _xs = new float[_count];
            _ys = new float[_count];
            _order = new int[_count];
            // An initial estimate: 100 points with buckets of 32 give 4 × (3 + 1) = 16 slots,
            // while halving to 50 and then 25 uses 7. BuildNode doubles the array if it runs out.
            _nodes = new Node[Math.Max(1, 4 * (_count / MaxPointsPerLeafNode + 1))];
        }
        xs.CopyTo(_xs);
        ys.CopyTo(_ys);
        for (var i = 0; i < _count; i++) _order[i] = i;
        // Restarting at zero puts the root in slot 0, where both queries begin.
        _nodeCount = 0;
        if (_count > 0) BuildNode(0, _count);
    }

    private int BuildNode(int start, int end)
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var index = _nodeCount++;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = start; i < end; i++)
        {
            var p = _order[i];
            minX = MathF.Min(minX, _xs[p]); maxX = MathF.Max(maxX, _xs[p]);
            minY = MathF.Min(minY, _ys[p]); maxY = MathF.Max(maxY, _ys[p]);
        }
        var node = new Node { Start = start, End = end, Left = -1, Right = -1, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
        // Coincident points have a box of zero extent and stay in one leaf, even above the bucket
        // size, because no split could separate them.
        if (end - start > MaxPointsPerLeafNode && (maxX > minX || maxY > minY))
        {
            node.Axis = maxX - minX >= maxY - minY ? 0 : 1;
            // At least two points remain here, so both halves are non-empty and the recursion
            // ends. A range 0..5 splits into 0..2 and 2..5.
            var mid = (start + end) / 2;
            Select(start, end - 1, mid, node.Axis);
            node.Split = node.Axis == 0 ? _xs[_order[mid]] : _ys[_order[mid]];
            _nodes[index] = node;
            var left = BuildNode(start, mid);
            var right = BuildNode(mid, end);
            node.Left = left;
            node.Right = right;
        }
        // Written back by index because the recursive calls may have replaced the array through
        // Resize.
        _nodes[index] = node;
        return index;
    }

    private float Key(int orderIndex, int axis) => axis == 0 ? _xs[_order[orderIndex]] : _ys[_order[orderIndex]];

    // Quickselect so that _order[k] holds the k-th smallest along the axis.
    private void Select(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            var pivot = Key((lo + hi) / 2, axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(i, axis) < pivot) i++;
                while (Key(j, axis) > pivot) j--;
                if (i <= j)
                {
                    (_order[i], _order[j]) = (_order[j], _order[i]);
                    i++;
                    j--;
                }
            }
            // Positions up to j now hold keys no greater than the pivot, and those from i on hold
            // keys no smaller. If k falls between them it is already in place.
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>The index of the point nearest to (x, y), or −1 when the tree is empty.</summary>
    public int Nearest(float x, float y) => Nearest(x, y, out _);

    /// <summary>
    /// An empty tree yields −1 with an infinite distance.
    /// </summary>
    public int Nearest(float x, float y, out float distanceSquared)
    {
        var best = -1;
        var bestD = float.PositiveInfinity;
        if (_count > 0) NearestIn(0, x, y, ref best, ref bestD);
        distanceSquared = bestD;
        return best;
    }

    private void NearestIn(int n, float x, float y, ref int best, ref float bestD)
    {
        ref var node = ref _nodes[n];
        // The strict comparison keeps boxes exactly at the best distance, which may hold an
        // equally near point with a lower index.
        if (BoxDistanceSquared(ref node, x, y) > bestD) return;
        if (node.Left < 0)
        {
            for (var i = node.Start; i < node.End; i++)
            {
                var p = _order[i];
                float dx = _xs[p] - x, dy = _ys[p] - y;
                var d = dx * dx + dy * dy;
                if (d < bestD || (d == bestD && p < best))
                {
                    bestD = d;
                    best = p;
                }
            }
            return;
        }
        // Points equal to Split can be on either side, so this only picks the visiting order.
        // Trying the likelier side first shrinks bestD early, and the box test then decides
        // whether the other side is searched.
        var goLeft = (node.Axis == 0 ? x : y) < node.Split;
        int first = goLeft ? node.Left : node.Right, second = goLeft ? node.Right : node.Left;
        NearestIn(first, x, y, ref best, ref bestD);
        NearestIn(second, x, y, ref best, ref bestD);
    }

    /// <summary>Adds to <paramref name="results"/> every point within <paramref name="radius"/> of (x, y), in ascending index order.</summary>
    public void RadiusSearch(float x, float y, float radius, List<int> results)
    {
        results.Clear();
        if (_count == 0) return;
        RadiusIn(0, x, y, radius * radius, results);
        // Leaves list points in the order partitioning left them, so sorting is what gives
        // ascending indices.
        results.Sort();
    }

    private void RadiusIn(int n, float x, float y, float r2, List<int> results)
    {
        ref var node = ref _nodes[n];
        if (BoxDistanceSquared(ref node, x, y) > r2) return;
        if (node.Left < 0)
        {
            for (var i = node.Start; i < node.End; i++)
            {
                var p = _order[i];
                float dx = _xs[p] - x, dy = _ys[p] - y;
                // Points exactly on the circle count as within the radius.
                if (dx * dx + dy * dy <= r2) results.Add(p);
            }
            return;
        }
        RadiusIn(node.Left, x, y, r2, results);
        RadiusIn(node.Right, x, y, r2, results);
    }

    /// <summary>
    /// Zero inside the box or on its edge. For a box of x 2..5 and y 1..3, the query (0, 5) gives
    /// 2² + 2² = 8.
    /// </summary>
    private static float BoxDistanceSquared(ref Node node, float x, float y)
    {
        var dx = x < node.MinX ? node.MinX - x : x > node.MaxX ? x - node.MaxX : 0;
        var dy = y < node.MinY ? node.MinY - y : y > node.MaxY ? y - node.MaxY : 0;
        return dx * dx + dy * dy;
    }
}
