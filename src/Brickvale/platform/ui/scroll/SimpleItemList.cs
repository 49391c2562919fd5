namespace Brickvale.Platform.UI.Scroll;

/// <summary>The items of a list, bound to it: changing them tells the list to show the new items.</summary>
public sealed class SimpleItemList<T>
{
    readonly IItemCountSink list;
    readonly bool keepVelocity;
    readonly List<T> items = new();

    public SimpleItemList(IItemCountSink list, bool keepVelocityOnCountChange)
    {
        this.list = list;
        keepVelocity = keepVelocityOnCountChange;
    }

    public int Count => items.Count;
    public T this[int index] => items[index];
    public IReadOnlyList<T> List => items;

    public void ResetItems(IEnumerable<T> newItems)
    {
        items.Clear();
        items.AddRange(newItems);
        list.ResetItems(items.Count, keepVelocity);
    }
}

/// <summary>What a list offers its item list: a new item count.</summary>
public interface IItemCountSink
{
    void ResetItems(int count, bool keepVelocity = false);
}
