using PebbleTown.Platform.Content;

namespace PebbleTown.Core.Audio;

/// <summary>One sound id and the asset path of its clip.</summary>
[Serializable]
public sealed class SoundContainer
{
    public string clipName = "";
    public string clipPath = "";
}

/// <summary>The sound table: ids to clip paths.</summary>
public sealed class SoundDataScriptable : DataAsset
{
    public List<SoundContainer>? soundData = new();

    /// <summary>The clip path of the first record whose id is exactly key; "" when none.</summary>
    public string GetSoundPath(string key)
    {
        if (soundData == null || key == null) return "";
        foreach (var record in soundData)
        {
            if (record != null && record.clipName == key) return record.clipPath ?? "";
        }
        return "";
    }
}
