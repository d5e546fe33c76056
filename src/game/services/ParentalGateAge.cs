/*
 * Runs a keypad age check that ends by reporting true or false to its opener once. Init fills the
 * texts and takes the handler, then ButtonPressed builds the year digit by digit through Input.
 * The fourth digit starts Check, which either ends in Finish or clears the entry for another try.
 * While checking is set, keys change nothing; once done is set, keys and Exit are ignored.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// The grown-ups' gate: a year of birth typed on a keypad; an age of 18 to 100 by the device's own
/// local year passes, anything else shakes and clears. Closing reports false.
/// </summary>
public sealed class ParentalGateAge : Behaviour
{
    public const int MinAge = 18;
    public const int MaxAge = 100;
    public const int Delete = -1;

    public Color wrongAnswerColor = new(0.85f, 0.2f, 0.2f, 1f);
    public Color rightAnswerColor = new(0.2f, 0.7f, 0.3f, 1f);
    public Text? questionText;
    public Text? subtitleText;
    public Text? answerText;
    public RectTransform? closeTransform;
    public List<RectTransform> buttonTransforms = new();

    private Action<bool>? handler;
    private Routine? checking;
    private int input;
    private bool done;

    public int Input
    {
        get => input;
        set
        {
            // Zero stands for an empty entry, so it shows as blank, and a leading 0 leaves no
            // trace.
            if (answerText != null) answerText.Content = value == 0 ? "" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            input = value;
        }
    }

    /// <summary>True while a typed year is being checked.</summary>
    public bool IsChecking => checking != null;

    public void Init(Action<bool>? handler, bool delayExitPopup)
    {
        if (answerText != null) answerText.Content = "";
        var localization = PluginManager.Instance?.Localization;
        // The inner fallback is handed to the table lookup; the outer one serves when there is no
        // localisation at all.
        if (questionText != null) questionText.Content = localization?.GetText("parental_gate_text", "Please enter your year of birth") ?? "Please enter your year of birth";
        if (subtitleText != null) subtitleText.Content = localization?.GetText("info_not_stored", "(This information is not stored)") ?? "(This information is not stored)";
        this.handler = handler;
        if (delayExitPopup && closeTransform != null) StartRoutine(ShowCloseLater(closeTransform));
    }

    private IEnumerator ShowCloseLater(RectTransform close)
    {
        close.GameObject.SetActive(false);
        yield return new WaitForSeconds(4f);
        close.GameObject.SetActive(true);
        var from = close.SizeDelta;
        for (var t = 0f; t < 0.4f; t += Host.Time.DeltaTime)
        {
            close.SizeDelta = Vector2.Lerp(from, new Vector2(150, 150), t / 0.4f);
            yield return null;
        }
        // The loop ends before its factor reaches 1, so the exact final size is set here.
        close.SizeDelta = new Vector2(150, 150);
    }

    /// <summary>A keypad key: 0 to 9, or -1 for delete.</summary>
    public void ButtonPressed(int num)
    {
        if (done) return;
        if (num < Delete || num > 9)
        {
            Log.Warning($"ParentalGateAge: no key {num}; ignored");
            return;
        }
        // Keys 0 to 9 must sit at their own index in the list, with delete last.
        var index = num == Delete ? buttonTransforms.Count - 1 : num;
        if (index >= 0 && index < buttonTransforms.Count && buttonTransforms[index] is { } button)
        {
            // Completing a running punch first keeps quick presses from starting the next one at a
            // distorted scale.
            button.Transform.KillTweens(complete: true);
            button.Transform.TweenPunchScale(new Vector3(0.15f, -0.17f, 0f), 1f, 4, 1f);
        }
        if (checking != null) return;
        if (input > 999) return;
        if (num == Delete)
        {
            Input = input / 10;
            return;
        }
        // Typing 1, 9, 9, 0 gives 1, 19, 199, 1990; only the last exceeds 999 and starts the
        // check.
        Input = input * 10 + num;
        if (input > 999) checking = StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        yield return new WaitForSeconds(0.5f);
        // Only years count: with the clock in 2030, entries from 1930 to 2012 pass.
        var age = Host.Clock.Now.Year - input;
        if (age >= MinAge && age <= MaxAge)
        {
            if (answerText != null) answerText.Color = rightAnswerColor;
            yield return new WaitForSeconds(0.5f);
            checking = null;
            Finish(true, "Pass");
            yield break;
        }
        var was = answerText?.Color ?? Color.White;
        // Taken before the wrong-answer colour goes on, and rounded to steps of 1/255: 0.5 becomes
        // 128/255.
        var kept = new Color(Quantise(was.R), Quantise(was.G), Quantise(was.B), Quantise(was.A));
        if (answerText != null) answerText.Color = wrongAnswerColor;
        if (answerText != null)
        {
            var rect = answerText.RectTransform;
            var start = rect.AnchoredPosition;
            // Two full sine swings of 10 units, one step a frame; t stops at 12.5, slightly off
            // centre, hence the reset to start afterwards.
            for (var t = 0f; t <= 4f * MathF.PI; t += 0.5f)
            {
                rect.AnchoredPosition = new Vector2(start.X + 10f * MathF.Sin(t), start.Y);
                yield return null;
            }
            rect.AnchoredPosition = start;
        }
        yield return new WaitForSeconds(0.5f);
        if (answerText != null) answerText.Color = kept;
        Input = 0;
        new AnalyticsManager.Builder(EventName.ParentalGate).Add(ParameterName.Feedback, "Fail").Send(Host);
        // Released last, so no key can alter the entry before it is cleared.
        checking = null;
    }

    private static float Quantise(float channel) => MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f) / 255f;

    /// <summary>The close button: stops a running check first, so a pass cannot follow the close.</summary>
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
        // Set before the handler runs, so a handler that calls Exit gets no second report.
        done = true;
        var h = handler;
        handler = null;
        try
        {
            h?.Invoke(passed);
        }
        catch (Exception e)
        {
            // Caught so that a failing handler still leaves the gate destroyed and the result
            // sent.
            Log.Error("ParentalGateAge: the caller's handler failed", e);
        }
        closeTransform?.Transform.KillTweens();
        StopAllRoutines();
        Obj.Destroy(GameObject);
        new AnalyticsManager.Builder(EventName.ParentalGate).Add(ParameterName.Feedback, feedback).Send(Host);
    }
}
