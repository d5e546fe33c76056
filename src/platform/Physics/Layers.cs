using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// The 32 named object layers. A layer is an int in 0..31 (<c>GameObject.Layer</c>); a layer mask
/// has bit n set for layer n. The table is fixed: the engine's first slots, then the game's.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Touchable = 8;
    public const int Interactable = 9;
    public const int NoLighting = 10;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Touchable] = "Layer_Touchable";
        names[Interactable] = "Layer_Interactable";
        names[NoLighting] = "Layer_NoLighting";
        // Free slots with names, so new kinds of object can get a layer without renumbering.
        for (int i = 1; i <= 4; i++) names[NoLighting + i] = "Layer_Spare" + i;
        return names;
    }

    /// <summary>True for 0..31.</summary>
    public static bool IsValid(int layer) => (uint)layer < Count;

    /// <summary>The layer with this exact name; -1 (logged) when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        int layer = Find(name);
        if (layer < 0) Log.Warning($"no layer is named '{name}'; using -1");
        return layer;
    }

    /// <summary>The layer with this exact name, without logging when there is none.</summary>
    public static bool TryGetLayer(string? name, out int layer)
    {
        layer = Find(name);
        return layer >= 0;
    }

    /// <summary>The name of a layer; "" for an unnamed slot, and "" (logged) outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if (IsValid(layer)) return Names[layer];
        Log.Warning($"layer {layer} is outside 0..31; it has no name");
        return "";
    }

    /// <summary>
    /// The mask of the named layers. Unknown names add nothing and are listed in one log line;
    /// only unknown names give 0.
    /// </summary>
    public static int GetMask(params string[]? names)
    {
        if (names == null) return 0;
        int mask = 0;
        List<string?>? unknown = null;
        foreach (var name in names)
        {
            int layer = Find(name);
            if (layer >= 0) mask |= 1 << layer;
            else (unknown ??= new()).Add(name);
        }
        if (unknown != null) Log.Warning($"layer mask: no layer is named {string.Join(", ", unknown.Select(n => $"'{n}'"))}; left out");
        return mask;
    }

    /// <summary>The mask bit of one layer; 0 outside 0..31.</summary>
    public static int MaskOf(int layer) => IsValid(layer) ? 1 << layer : 0;

    /// <summary>Whether the layer's bit is set in the mask (never for layers outside 0..31).</summary>
    public static bool InMask(int layer, int mask) => IsValid(layer) && (mask & (1 << layer)) != 0;

    private static int Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
