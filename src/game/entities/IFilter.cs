namespace PebbleTown.Entities;

/// <summary>
/// The kinds an entity may be handed to when it is dropped or hovers. A set: order and repeats
/// play no part, and an empty filter matches nothing.
/// </summary>
public class IFilter
{
    private readonly HashSet<int> _ids = new();

    public void AddInteractors(params int[] ids)
    {
        if (ids == null) return;
        foreach (var id in ids) _ids.Add(id);
    }

    public void RemoveInteractors(params int[] ids)
    {
        if (ids == null) return;
        foreach (var id in ids) _ids.Remove(id);
    }

    public void Reset() => _ids.Clear();

    public bool IsMatch(int id) => _ids.Contains(id);

    public bool IsEmpty() => _ids.Count == 0;

    public int Count => _ids.Count;

    public override string ToString() => _ids.Count == 0 ? "{}" : "{" + string.Join(", ", _ids.Order()) + "}";
}
