using System.Collections;

namespace KorvoUtilities;

/// <summary>A graph node: a value and an ordered list of neighbours without duplicates.</summary>
public class Node<T>
{
    private readonly List<Node<T>> _neighbors = new();

    public Node(T data) => Data = data;

    public T Data { get; }

    public IReadOnlyList<Node<T>> Neighbors => _neighbors;

    /// <summary>Adds a neighbour at the end; false when it is one already.</summary>
    public bool AddNeighbor(Node<T> neighbor)
    {
        ArgumentNullException.ThrowIfNull(neighbor);
        if (_neighbors.Contains(neighbor)) return false;
        _neighbors.Add(neighbor);
        return true;
    }

    public bool RemoveNeighbor(Node<T> neighbor) => _neighbors.Remove(neighbor);

    protected int IndexOfNeighbor(Node<T> neighbor) => _neighbors.IndexOf(neighbor);

    protected void InsertNeighbor(int index, Node<T> neighbor) => _neighbors.Insert(index, neighbor);

    public override string ToString() => "[Node] " + Data;
}

/// <summary>
/// A node of a tree: its neighbours are its children, in order, and it knows its parent.
/// Enumerating a node walks its subtree in pre-order (the node, then each child's subtree).
/// </summary>
public class TreeNode<T> : Node<T>, IEnumerable<TreeNode<T>>
{
    public TreeNode(T data)
        : base(data)
    {
    }

    public TreeNode<T>? Parent { get; private set; }

    public TreeNode<T> Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null) node = node.Parent;
            return node;
        }
    }

    /// <summary>0 at the root.</summary>
    public int Depth
    {
        get
        {
            var depth = 0;
            for (var node = Parent; node is not null; node = node.Parent) depth++;
            return depth;
        }
    }

    public IEnumerable<TreeNode<T>> Children => Neighbors.Cast<TreeNode<T>>();

    /// <summary>
    /// Makes <paramref name="child"/> the last child of this node (leaving its former parent).
    /// Answers false, and changes nothing, when that would close a cycle (the child is this node
    /// or one of its ancestors) or the child is here already.
    /// </summary>
    public bool AddChild(TreeNode<T> child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent == this) return false;
        var formerParent = child.Parent;
        var formerIndex = formerParent?.IndexOfNeighbor(child) ?? -1;
        formerParent?.RemoveNeighbor(child);
        child.Parent = this;
        AddNeighbor(child);
        if (!HasCycle()) return true;

        RemoveNeighbor(child);
        child.Parent = formerParent;
        formerParent?.InsertNeighbor(formerIndex, child);
        return false;
    }

    public bool RemoveChild(TreeNode<T> child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != this || !RemoveNeighbor(child)) return false;
        child.Parent = null;
        return true;
    }

    public bool IsParentOf(TreeNode<T>? node) => node is not null && node.Parent == this;

    /// <summary>The deepest node that is an ancestor of both (a node counts as its own ancestor); null across trees.</summary>
    public static TreeNode<T>? GetLowestCommonAncestor(TreeNode<T> first, TreeNode<T> second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var a = first;
        var b = second;
        var da = a.Depth;
        var db = b.Depth;
        for (; da > db; da--) a = a.Parent!;
        for (; db > da; db--) b = b.Parent!;
        while (a != b)
        {
            a = a.Parent;
            b = b.Parent;
            if (a is null || b is null) return null;
        }
        return a;
    }

    /// <summary>
    /// The walk from this node to <paramref name="targetNode"/>: this node and its ancestors up to
    /// the lowest common ancestor, the common ancestor, then the nodes down to the target. Null
    /// when the two are in different trees.
    /// </summary>
    public List<TreeNode<T>>? GetPathToNode(TreeNode<T> targetNode)
    {
        var common = GetLowestCommonAncestor(this, targetNode);
        if (common is null) return null;
        var path = new List<TreeNode<T>>();
        for (var node = this; node != common; node = node.Parent!) path.Add(node);
        path.Add(common);
        var down = path.Count;
        for (var node = targetNode; node != common; node = node.Parent!) path.Insert(down, node);
        return path;
    }

    public IEnumerator<TreeNode<T>> GetEnumerator()
    {
        var stack = new Stack<TreeNode<T>>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Neighbors.Count - 1; i >= 0; i--) stack.Push((TreeNode<T>)node.Neighbors[i]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walking up from here revisits a node, or a walk down from the root meets a node twice.</summary>
    private bool HasCycle()
    {
        var seen = new HashSet<TreeNode<T>>();
        TreeNode<T>? top = null;
        for (var node = this; node is not null; node = node.Parent)
        {
            if (!seen.Add(node)) return true;
            top = node;
        }
        seen.Clear();
        var stack = new Stack<TreeNode<T>>();
        stack.Push(top!);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!seen.Add(node)) return true;
            foreach (var n in node.Neighbors) stack.Push((TreeNode<T>)n);
        }
        return false;
    }
}
