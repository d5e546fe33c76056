namespace PebbleTown.Core.Location;

/// <summary>
/// The keys of saved sections that go by an object's name ("SceneItems", "SkinnedBG"). The first object
/// of a name keeps the plain name, which is what older files hold; a later one of the same name gets
/// the name + "#2", "#3" and so on (skipping any key already taken), so two same-named objects never
/// overwrite each other. Saving and reading use the same list in the same order, so each finds its own.
/// </summary>
public static class SectionKeys
{
    public const char Separator = '#';

    /// <summary>One key per name, in order; a null name gets a null key.</summary>
    public static string?[] For(IReadOnlyList<string?> names)
    {
        var keys = new string?[names.Count];
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (name != null) taken.Add(name);
        }
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (name == null) continue;
            if (given.Add(name))
            {
                keys[i] = name;
                continue;
            }
            for (int n = 2; ; n++)
            {
                var key = name + Separator + n;
                if (taken.Contains(key) || !given.Add(key)) continue;
                keys[i] = key;
                break;
            }
        }
        return keys;
    }
}
