using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Services;

/// <summary>
/// The model of in-game modal dialogs: one at a time, in the order asked. The UI draws
/// <see cref="Current"/> and calls <see cref="Answer"/> when a button is pressed; the asker's
/// callback then runs exactly once and the next dialog (if any) becomes current.
/// </summary>
public sealed class DialogQueue : IDialogs
{
    private readonly List<Entry> _entries = new();
    private int _nextId = 1;

    /// <summary>Raised when the current dialog changes (shown, answered).</summary>
    public event Action? Changed;

    public DialogRequest? Current => _entries.Count > 0 ? _entries[0].Request : null;

    /// <summary>Dialogs waiting behind the current one.</summary>
    public int Waiting => Math.Max(0, _entries.Count - 1);

    public bool IsShowing => _entries.Count > 0;

    public void Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? answered)
    {
        var request = DialogInput.Clean(_nextId++, title, message, buttons);
        _entries.Add(new Entry(request, answered));
        if (_entries.Count == 1) ServiceEvents.Raise(Changed, "Dialog");
    }

    /// <summary>Answers the current dialog; false (logged, dialog kept) when there is none or the index is no button.</summary>
    public bool Answer(int buttonIndex)
    {
        if (_entries.Count == 0)
        {
            Log.Warning($"Dialogs: answer {buttonIndex} with no dialog showing");
            return false;
        }
        var entry = _entries[0];
        if ((uint)buttonIndex >= (uint)entry.Request.Buttons.Count)
        {
            Log.Warning($"Dialogs: '{entry.Request.Title}' has no button {buttonIndex} (it has {entry.Request.Buttons.Count})");
            return false;
        }
        _entries.RemoveAt(0);
        ServiceEvents.Call(entry.Answered, buttonIndex, $"Dialog '{entry.Request.Title}'");
        ServiceEvents.Raise(Changed, "Dialog");
        return true;
    }

    private readonly record struct Entry(DialogRequest Request, Action<int>? Answered);
}
