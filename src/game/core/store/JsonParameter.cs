namespace PebbleTown.Core.Store;

/// <summary>A key-value pair a scene sets in its content (the scene delegate's parameters).</summary>
[Serializable]
public sealed class JsonParameter
{
    public string Key = "";
    public string Value = "";
}
