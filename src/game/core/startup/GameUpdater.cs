using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Core.Startup;

/// <summary>
/// Offers to reset data saved by an older data layout: when the store holds 2 or more files at its
/// top level and the stored "reset_key" names a layout other than "v17", the reset panel shows. No
/// stored key beside saved files means the settings were lost or could not be read, not that the
/// files are old, so the panel stays away. A reset first keeps a copy of the whole store as
/// "Storage.before-reset" (replacing the previous one), then deletes the top-level files of the
/// store (its folders stay) and remembers "v17"; without the copy nothing is erased.
/// </summary>
public sealed class GameUpdater : Behaviour
{
    public const string resetKey = "reset_key";
    public const string resetValue = "v17";
    public const string versionKey = "Version";

    /// <summary>Stored under "Version" by a reset.</summary>
    public float newAvailableVersion = 1.0f;

    public GameObject? resetPanel;

    /// <summary>Shown while a reset runs.</summary>
    public GameObject? resetAnim;

    [NonSerialized] public string resetInfo = "";

    private StoredSettings? Settings => GameContext.For(Host)?.Settings;

    protected override void Start()
    {
        var settings = Settings;
        if (settings == null)
        {
            Log.Warning("GameUpdater: no stored settings; the data-layout check is skipped");
            return;
        }
        var empty = StorageManager.IsStorageEmpty();
        if (empty)
        {
            settings.SetString(resetKey, resetValue);
            settings.Save();
        }
        resetInfo = settings.GetString(resetKey, "");
        if (!empty && resetInfo.Length == 0)
        {
            Log.Info($"GameUpdater: saved files but no stored \"{resetKey}\" (the settings are new or were unreadable); the files are kept as they are");
            return;
        }
        if (resetPanel != null && !empty && resetInfo != resetValue) resetPanel.SetActive(true);
    }

    /// <summary>The reset panel's yes button.</summary>
    public void ResetData()
    {
        if (!StorageManager.KeepCopyBeforeReset())
        {
            Log.Error("GameUpdater: no copy of the saved files could be kept, so nothing is erased");
            resetPanel?.SetActive(false);
            return;
        }
        if (resetAnim != null)
        {
            resetAnim.SetActive(true);
            StartRoutine(HideAfter(resetAnim, 10f));
        }
        StorageManager.EraseEverything();
        var settings = Settings;
        if (settings != null)
        {
            settings.SetString(resetKey, resetValue);
            settings.SetFloat(versionKey, newAvailableVersion);
            settings.Save();
        }
        resetPanel?.SetActive(false);
    }

    /// <summary>The reset panel's close button: nothing is stored, so the offer comes again next start.</summary>
    public void CloseResetPanel() => resetPanel?.SetActive(false);

    private static IEnumerator HideAfter(GameObject target, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (Obj.IsAlive(target)) target.SetActive(false);
    }
}
