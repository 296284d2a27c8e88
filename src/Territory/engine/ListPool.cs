namespace Territory.Engine;

/// <summary>Lists lent out and handed back, for work that needs a list of its own but may run inside itself
/// (a contact callback that ends other contacts): each call rents its own, and the lists are kept for the
/// next calls instead of being made anew. One owner, one thread.</summary>
public sealed class ListPool<T>
{
    private readonly Stack<List<T>> _free = new();

    /// <summary>An empty list.</summary>
    public List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>();

    /// <summary>Hands a list back; it is cleared.</summary>
    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
