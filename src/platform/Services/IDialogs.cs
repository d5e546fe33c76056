namespace PebbleTown.Platform.Services;

/// <summary>A modal question: title, message and ordered buttons; the answer is the button's index.</summary>
public sealed record DialogRequest(int Id, string Title, string Message, IReadOnlyList<string> Buttons);

/// <summary>
/// The one owner of modal dialogs (they stand in for native alerts). The answer comes on a later
/// frame, never inside Show.
/// </summary>
public interface IDialogs
{
    /// <param name="answered">Called once with the index of the pressed button (0 for the first).</param>
    void Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? answered);
}

internal static class DialogInput
{
    public const string DefaultButton = "OK";

    /// <summary>A dialog no one could answer would block the game: no buttons gets "OK", missing texts become empty.</summary>
    public static DialogRequest Clean(int id, string? title, string? message, IReadOnlyList<string?>? buttons)
    {
        if (buttons == null || buttons.Count == 0)
        {
            Diagnostics.Log.Warning($"Dialog '{title}': shown without buttons; adding \"{DefaultButton}\"");
            buttons = new[] { DefaultButton };
        }
        var labels = new string[buttons.Count];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = buttons[i] ?? "";
            if (buttons[i] == null) Diagnostics.Log.Warning($"Dialog '{title}': button {i} has no label");
        }
        return new DialogRequest(id, title ?? "", message ?? "", labels);
    }
}
