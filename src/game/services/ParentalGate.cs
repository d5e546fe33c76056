using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// The older grown-ups' gate: an answer typed key by key, checked once it is as long as the
/// expected one. Its content and opener set the question, the answer and the handler; the game
/// opens the year-of-birth gate instead.
/// </summary>
public sealed class ParentalGate : Behaviour
{
    public static readonly Color RightColor = new(0f, 1f, 0f, 1f);
    public static readonly Color WrongColor = new(1f, 0f, 0f, 1f);

    public Text? answerText;
    public Text? questionText;
    public string answer = "";
    public string question = "";
    public Text? message;

    [NonSerialized] public string typed = "";
    [NonSerialized] public Action<bool>? handler;

    private Routine? checking;
    private bool done;

    public bool IsChecking => checking != null;

    /// <summary>A key; num is its label (the key object's name).</summary>
    public void ButtonPressed(string? num)
    {
        if (done || checking != null || string.IsNullOrEmpty(num)) return;
        typed += num;
        UpdateText();
        if (typed.Length >= (answer ?? "").Length) checking = StartRoutine(Check());
    }

    public void SetAnswerText(Text? text)
    {
        answerText = text;
        UpdateText();
    }

    public void SetQuestionText(Text? text)
    {
        questionText = text;
        if (questionText != null) questionText.Content = question ?? "";
    }

    public void UpdateText()
    {
        if (answerText != null) answerText.Content = typed;
    }

    public void SetMessageText(string? msg)
    {
        if (message != null) message.Content = msg ?? "";
    }

    private IEnumerator Check()
    {
        yield return new WaitForSeconds(0.5f);
        // A gate given no answer lets nobody through.
        if (!string.IsNullOrEmpty(answer) && typed == answer)
        {
            if (answerText != null) answerText.Color = RightColor;
            yield return new WaitForSeconds(0.5f);
            checking = null;
            Finish(true, "Pass");
            yield break;
        }
        if (string.IsNullOrEmpty(answer)) Log.Warning("ParentalGate: no answer is set; nothing passes");
        var was = answerText?.Color ?? Color.White;
        if (answerText != null)
        {
            answerText.Color = WrongColor;
            var rect = answerText.RectTransform;
            var start = rect.AnchoredPosition;
            for (var t = 0f; t <= 4f * MathF.PI; t += 0.5f)
            {
                rect.AnchoredPosition = new Vector2(start.X + 10f * MathF.Sin(t), start.Y);
                yield return null;
            }
            rect.AnchoredPosition = start;
        }
        yield return new WaitForSeconds(0.5f);
        if (answerText != null) answerText.Color = was;
        typed = "";
        UpdateText();
        checking = null;
    }

    /// <summary>The close button: a check under way is stopped first, so no pass can follow.</summary>
    public void Exit()
    {
        if (done) return;
        if (checking != null)
        {
            StopRoutine(checking);
            checking = null;
        }
        Finish(false, "Canceled");
    }

    private void Finish(bool passed, string feedback)
    {
        done = true;
        var h = handler;
        handler = null;
        try
        {
            h?.Invoke(passed);
        }
        catch (Exception e)
        {
            Log.Error("ParentalGate: the caller's handler failed", e);
        }
        StopAllRoutines();
        Obj.Destroy(GameObject);
        new AnalyticsManager.Builder(EventName.ParentalGate).Add(ParameterName.Feedback, feedback).Send(Host);
    }
}

/// <summary>Hands its text element to the older gate above it, as the answer's.</summary>
public sealed class AnswerText : Behaviour
{
    protected override void Start()
    {
        var gate = GetComponentInParent<ParentalGate>(includeInactive: true);
        if (gate == null) Log.Warning($"AnswerText on '{Name}': no parental gate above it");
        else gate.SetAnswerText(GetComponent<Text>());
    }
}

/// <summary>Hands its text element to the older gate above it, as the question's.</summary>
public sealed class QuestionText : Behaviour
{
    protected override void Start()
    {
        var gate = GetComponentInParent<ParentalGate>(includeInactive: true);
        if (gate == null) Log.Warning($"QuestionText on '{Name}': no parental gate above it");
        else gate.SetQuestionText(GetComponent<Text>());
    }
}

/// <summary>A key of the older gate: pressing it types the key object's name.</summary>
public sealed class PGButton : Behaviour
{
    public ParentalGate? parentalGate;

    protected override void Start()
    {
        if (parentalGate == null) parentalGate = GetComponentInParent<ParentalGate>(includeInactive: true);
    }

    public void Pressed()
    {
        if (parentalGate == null)
        {
            Log.Warning($"PGButton '{Name}': no parental gate to type into");
            return;
        }
        parentalGate.ButtonPressed(GameObject.Name);
    }
}
