namespace PebbleTown.Platform.Services;

/// <summary>
/// A test fake for <see cref="IDialogs"/>: records every dialog and answers from a script of
/// button indexes, in order, on the next <see cref="AnswerPending"/> (standing in for a later
/// frame). Without a scripted answer a dialog stays pending until <see cref="Answer"/>.
/// </summary>
public sealed class ScriptedDialogs : IDialogs
{
    private readonly Queue<int> _script;
    private readonly List<DialogRequest> _shown = new();
    private readonly List<(DialogRequest Request, Action<int>? Answered)> _pending = new();
    private int _nextId = 1;

    public ScriptedDialogs(params int[] answers)
    {
        _script = new Queue<int>(answers);
    }

    public IReadOnlyList<DialogRequest> Shown => _shown;

    public int PendingCount => _pending.Count;

    public void Script(params int[] answers)
    {
        foreach (var a in answers) _script.Enqueue(a);
    }

    public void Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? answered)
    {
        var request = DialogInput.Clean(_nextId++, title, message, buttons);
        _shown.Add(request);
        _pending.Add((request, answered));
    }

    /// <summary>Answers pending dialogs from the script, oldest first; returns how many were answered.</summary>
    public int AnswerPending()
    {
        var answered = 0;
        while (_pending.Count > 0 && _script.Count > 0)
        {
            Answer(_script.Dequeue());
            answered++;
        }
        return answered;
    }

    /// <summary>Answers the oldest pending dialog with this button index.</summary>
    public void Answer(int buttonIndex)
    {
        if (_pending.Count == 0) throw new InvalidOperationException("no dialog is pending");
        var (request, callback) = _pending[0];
        if ((uint)buttonIndex >= (uint)request.Buttons.Count)
            throw new ArgumentOutOfRangeException(nameof(buttonIndex), $"'{request.Title}' has {request.Buttons.Count} buttons");
        _pending.RemoveAt(0);
        ServiceEvents.Call(callback, buttonIndex, $"Dialog '{request.Title}'");
    }
}
