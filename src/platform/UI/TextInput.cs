namespace PebbleTown.Platform.UI;

public enum TextInputKind
{
    /// <summary>Typed text (one character, or a composed one such as an emoji).</summary>
    Text,
    Backspace,
    Enter,
    /// <summary>Ends the editing; the window decides whether Escape is this or the back key.</summary>
    Escape,
}

public readonly record struct TextInputEvent(TextInputKind Kind, string Text = "")
{
    public static TextInputEvent Typed(string text) => new(TextInputKind.Text, text);
    public static TextInputEvent Typed(char c) => new(TextInputKind.Text, c.ToString());
}

/// <summary>Keyboard text for the focused input field. The desktop window feeds typed characters into one.</summary>
public interface ITextInputSource
{
    /// <summary>Moves the events that arrived since the last call into the list, oldest first.</summary>
    void Drain(List<TextInputEvent> into);
}

/// <summary>A text source to push into: the window's keyboard handler, a script, a test. Thread-safe.</summary>
public sealed class QueuedTextInput : ITextInputSource
{
    private readonly object _gate = new();
    private readonly List<TextInputEvent> _pending = new();

    public const int MaxPending = 4096;

    public void Push(TextInputEvent e)
    {
        lock (_gate)
        {
            if (_pending.Count < MaxPending) _pending.Add(e);
        }
    }

    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) Push(TextInputEvent.Typed(e.GetTextElement()));
    }

    public void Drain(List<TextInputEvent> into)
    {
        lock (_gate)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }
}
