using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Flow;

// A copy of the manager (the root object is copied from its resource) gets items of its own:
// the copier shares plain records, so their bars, holders and templates would still point
// into the original tree. Each reference into that tree is followed to the same place in
// the copy; references outside it (assets, templates elsewhere) stay shared.
public sealed partial class CurrencyManager
{
    protected override void OnCopied(Component original)
    {
        var source = (CurrencyManager)original;
        var top = Node.Root;
        var sourceTop = Ancestor(source.Node, Depth(Node));
        if (sourceTop == null)
        {
            return;
        }

        var items = new List<CurrencyItem>(source.currencies.Count);
        foreach (var item in source.currencies)
        {
            items.Add(new CurrencyItem
            {
                currency = item.currency,
                currencyBar = MapComponent(item.currencyBar, sourceTop, top),
                currencyTemplate = MapNode(item.currencyTemplate, sourceTop, top),
                poolHolder = MapNode(item.poolHolder, sourceTop, top),
                additionColor = item.additionColor,
                defaultColor = item.defaultColor,
            });
        }

        currencies = items;
    }

    private static int Depth(SceneObject node)
    {
        int d = 0;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            d++;
        }

        return d;
    }

    private static SceneObject? Ancestor(SceneObject node, int levels)
    {
        var n = node;
        for (int i = 0; i < levels && n != null; i++)
        {
            n = n.Parent;
        }

        return n;
    }

    private static SceneObject? MapNode(SceneObject? node, SceneObject sourceTop, SceneObject top)
    {
        if (node == null)
        {
            return null;
        }

        var path = new Stack<int>();
        var n = node;
        while (n != sourceTop)
        {
            if (n.Parent == null)
            {
                return node; // outside the copied tree
            }

            path.Push(IndexIn(n.Parent.Children, n));
            n = n.Parent;
        }

        var mapped = top;
        while (path.Count > 0)
        {
            int i = path.Pop();
            if (i < 0 || i >= mapped.Children.Count)
            {
                return node;
            }

            mapped = mapped.Children[i];
        }

        return mapped;
    }

    private static T? MapComponent<T>(T? component, SceneObject sourceTop, SceneObject top)
        where T : Component
    {
        if (component == null)
        {
            return null;
        }

        var node = MapNode(component.Node, sourceTop, top);
        if (node == null || node == component.Node)
        {
            return component;
        }

        return node.GetComponent<T>() ?? component;
    }

    private static int IndexIn(IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }

        return -1;
    }
}
