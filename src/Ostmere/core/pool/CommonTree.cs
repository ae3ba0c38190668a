namespace Ostmere;

/// <summary>A node of a <see cref="CommonTree{T}"/>: one value and its children.</summary>
public sealed class CommonTreeNode<T>
{
    public T data;
    public readonly List<CommonTreeNode<T>> children = new();

    public CommonTreeNode(T value)
    {
        data = value;
    }

    public void AddChild(CommonTreeNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        children.Add(node);
    }
}

/// <summary>A tree of nodes that each carry one value.</summary>
public sealed class CommonTree<T>
{
    public CommonTreeNode<T>? root;

    public CommonTree()
    {
    }

    public CommonTree(CommonTreeNode<T> node)
    {
        root = node;
    }

    public void SetRoot(CommonTreeNode<T> node) => root = node;

    /// <summary>Appends the node to the root's children; the tree must have a root.</summary>
    public void AddChild(CommonTreeNode<T> node)
    {
        if (root is null) throw new InvalidOperationException("The tree has no root to add a child to.");
        root.AddChild(node);
    }
}
