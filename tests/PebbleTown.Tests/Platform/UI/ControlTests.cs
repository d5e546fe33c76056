/*
 * Checks the interactive UI controls (toggle, toggle group, button, slider, input field, event
 * trigger) with xUnit, from input through to the events they raise. Each test builds its own UIRig
 * and canvas, then sets properties directly or queues pointer and key input and calls rig.Step,
 * which carries the queued input out. Where events matter, listeners write them into a local list,
 * and the checks compare it exactly, so both number and order count. Control positions are offsets
 * from the canvas centre, which is (960, 540) in pointer coordinates, so a press there lands on a
 * control placed at zero.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.UI;

public class ControlTests
{
    /// <summary>
    /// Builds an 80 x 80 toggle centred x units right of the canvas centre, with a 40 x 40 check
    /// graphic as its child. Later changes go into the journal as name=value, so toggles sharing a
    /// journal show the order in which they raised.
    /// </summary>
    private static Toggle MakeToggle(Canvas canvas, string name, float x, ToggleGroup? group, List<string> journal, bool on = false)
    {
        var toggle = UIRig.Image(canvas, name, new Vector2(x, 0), new Vector2(80, 80)).GameObject.AddComponent<Toggle>();
        // The starting value is set before the group and the listener are attached, so it leaves
        // no entry in the journal.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Graphic = UIRig.Image(toggle, name + "Check", Vector2.Zero, new Vector2(40, 40));
        toggle.Group = group;
        // Added before any listener of the test itself, so the entry is in the journal by the time
        // those run.
        toggle.OnValueChanged.AddListener(v => journal.Add($"{name}={v}"));
        return toggle;
    }

    [Fact]
    public void ATogglesValueChangedIsRaisedOnlyOnARealChange()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var journal = new List<string>();
        var t = MakeToggle(canvas, "T", 0, null, journal);

        // Of these five calls only the second raises: the first sets the value it already has, the
        // third repeats true, and the last two use the silent setter.
        t.IsOn = false;
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { "T=True" }, journal);
        // The silent change still reaches the check graphic, whose alpha is back at 0 although no
        // event was raised.
        Assert.Equal(0f, t.Graphic!.TransitionAlpha);

        // A tap flips it.
        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        // Press and release wait for this step, which turns them into one tap and flips the toggle
        // from off to on, hence the second T=True.
        rig.Step();
        Assert.Equal(new[] { "T=True", "T=True" }, journal);
        Assert.True(t.IsOn);
        Assert.Equal(1f, t.Graphic.TransitionAlpha);
    }

    [Fact]
    public void ARadioListenerThatSetsEveryToggleDoesNotRecurse()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var journal = new List<string>();
        var a = MakeToggle(canvas, "A", -100, null, journal, on: true);
        var b = MakeToggle(canvas, "B", 100, null, journal);
        var all = new[] { a, b };
        var current = a;
        // The game's radio group: every change sets all toggles again.
        void SetCurrent(Toggle t)
        {
            // A toggle that changes here raises Changed again before the loop goes on, while
            // current still names the old choice. The nested call comes back with the same t,
            // finds the values already right, raises nothing and sets current itself.
            foreach (var x in all) x.IsOn = x == t;
            current = t;
        }
        void Changed(bool _)
        {
            // Ends a runaway: every raise adds a journal entry, so past 50 entries the listener
            // throws instead of recursing until the stack overflows.
            if (journal.Count > 50) throw new InvalidOperationException("the toggles keep raising");
            // A toggle that is on but not current is the new choice. If there is none, the current
            // one was just switched off and is put back on.
            var next = all.FirstOrDefault(x => x != current && x.IsOn);
            if (next != null) SetCurrent(next);
            else current.IsOn = true;
        }
        foreach (var t in all) t.OnValueChanged.AddListener(Changed);

        // With a current, this logs B=True and Changed picks b; SetCurrent then turns a off, which
        // logs A=False, and the nested round changes nothing more.
        b.IsOn = true;
        Assert.Equal(new[] { "B=True", "A=False" }, journal);
        Assert.Same(b, current);

        journal.Clear();
        b.IsOn = false; // the current one cannot be switched off
        // The toggle really goes off and raises before the listener puts it back, so two events
        // appear. A ToggleGroup refuses the change without raising at all.
        Assert.Equal(new[] { "B=False", "B=True" }, journal);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void AGroupKeepsOneToggleOnUnlessSwitchingOffIsAllowed()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var journal = new List<string>();
        var a = MakeToggle(canvas, "A", -200, group, journal, on: true);
        var b = MakeToggle(canvas, "B", 0, group, journal);
        var c = MakeToggle(canvas, "C", 200, group, journal);
        rig.Step();

        b.IsOn = true;
        // The group turns the old choice off before the new one raises, so A=False comes first;
        // the hand-written radio listener gives the opposite order.
        Assert.Equal(new[] { "A=False", "B=True" }, journal);
        Assert.Equal(new[] { b }, group.ActiveToggles());

        journal.Clear();
        b.IsOn = false; // the last one on cannot be switched off: no event
        Assert.True(b.IsOn);
        Assert.Empty(journal);

        // A tap on the one that is on leaves it on; a tap on another moves the choice.
        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        // x = 1160 is 960 + 200, the centre of c. The tap before it hit b, which was already on,
        // so it adds nothing to the journal.
        rig.Input.Press(1160, 540);
        rig.Input.Release(1160, 540);
        rig.Step();
        Assert.Equal(new[] { "B=False", "C=True" }, journal);

        journal.Clear();
        group.AllowSwitchOff = true;
        // With switching off allowed, the change goes through, raises its event and leaves the
        // group with no toggle on.
        c.IsOn = false;
        Assert.Equal(new[] { "C=False" }, journal);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void AButtonTintsWhilePressedAndWhenDisabled()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var button = UIRig.Button(canvas, "B", Vector2.Zero, new Vector2(200, 100));
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(1, 0.5f, 0, 1);
        var colors = ColorBlock.Default;

        rig.Input.Press(960, 540);
        rig.Step();
        Assert.Equal(colors.PressedColor, image.TransitionColor);
        var quad = UIRig.Draw(canvas).Single();
        // The image's own colour is multiplied by the state tint when drawn: the pressed tint has
        // 0.784 in red and green, so (1, 0.5, 0) comes out as (0.784, 0.392, 0).
        Assert.Equal(new Vector4(0.784f, 0.392f, 0, 1), quad.Color);

        rig.Input.Drag(1500, 540); // out of the button: no longer pressed-looking
        rig.Step();
        // The button spans x 860 to 1060, so 1500 is outside it. The press has made it the
        // selected control, and that tint replaces the pressed one while the pointer is still
        // down.
        Assert.Equal(colors.SelectedColor, image.TransitionColor);
        rig.Input.Release(1500, 540);
        rig.Step();

        // The button's own flag changes the tint at once, with no step in between, unlike the
        // CanvasGroup flag below.
        button.Interactable = false;
        Assert.Equal(colors.DisabledColor, image.TransitionColor);
        button.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rig.Step(); // the UI pass notices the group
        Assert.Equal(colors.DisabledColor, image.TransitionColor);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(0.5f, 0.5f, 1f, true)]
    public void APanelScaledShutTakesNoTapsWhileAFlatOneStillDoes(float x, float y, float z, bool clicked)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var panel = UIRig.Rect(canvas, "Panel", Vector2.Zero, new Vector2(1920, 1080));
        var button = UIRig.Button(panel, "B", Vector2.Zero, new Vector2(400, 400));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The scale acts about the panel's centre, so the button stays under (960, 540). A zero in
        // x and y leaves no area to hit; a zero in z alone leaves the full 400 x 400, and 0.5
        // leaves 200 x 200.
        panel.Transform.LocalScale = new Vector3(x, y, z);

        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        rig.Step();

        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void ClickListenersComeAndGoAtRunTimeAndStoredCallsReachTheirTarget()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var button = UIRig.Button(canvas, "B", Vector2.Zero, new Vector2(200, 100));
        var receiver = new GameObject("Pipe").AddComponent<MessageReceiver>();
        // One stored call targets a GameObject, the other a component with an int argument kept as
        // text. Both name their method in a string, so renaming FixPipeLine or Count breaks them
        // without a compile error.
        button.OnClick.AddPersistentCall(new PersistentCall(receiver.GameObject, "FixPipeLine"));
        button.OnClick.AddPersistentCall(new PersistentCall(receiver, "Count", PersistentArgument.Int, "5"));
        var order = new List<string>();
        Action first = () => order.Add("first");
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action second = null!;
        second = () =>
        {
            order.Add("second");
            button.OnClick.RemoveListener(second); // once only
        };
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(second);
        // The throw must neither leave Invoke nor keep the next listener from running.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => order.Add("after the failure"));

        using (PebbleTown.Platform.Diagnostics.Log.Capture())
        {
            // The first round runs all four listeners, and second removes itself while the event
            // is being raised. The next round therefore records only first and after the failure.
            button.OnClick.Invoke();
            button.OnClick.Invoke();
        }
        Assert.Equal(new[] { "first", "second", "after the failure", "first", "after the failure" }, order);
        // Stored calls run once per Invoke, so two rounds give Fixed 2 and Total 2 x 5 = 10.
        Assert.Equal(2, receiver.Fixed);
        Assert.Equal(10, receiver.Total);

        // A copy keeps the stored calls (pointing at the copy when inside it) but not the run-time listeners.
        var copy = Obj.Instantiate(button.GameObject, canvas.Transform).GetComponent<Button>()!;
        Assert.Equal(2, copy.OnClick.PersistentCallCount);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        // Only run-time listeners are cleared. The stored calls stay, so the next Invoke takes
        // Fixed from 2 to 3 while order remains empty.
        button.OnClick.RemoveAllListeners();
        Assert.Equal(2, button.OnClick.PersistentCallCount);
        order.Clear();
        button.OnClick.Invoke();
        Assert.Empty(order);
        Assert.Equal(3, receiver.Fixed);
    }

    /// <summary>
    /// Target of the stored calls. It keeps running totals, so a call that is lost, doubled or
    /// given the wrong argument shows in the numbers.
    /// </summary>
    public sealed class MessageReceiver : Behaviour
    {
        public int Fixed, Total;
        public void FixPipeLine() => Fixed++;
        public void Count(int n) => Total += n;
    }

    [Fact]
    public void ASliderTakesItsValueFromThePointerAndReportsRealChanges()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var slider = UIRig.Image(canvas, "Slider", Vector2.Zero, new Vector2(400, 40)).GameObject.AddComponent<Slider>();
        var area = UIRig.Rect(slider, "Fill Area", Vector2.Zero, Vector2.Zero);
        // The area covers the slider and the fill lies inside it, so the fill's right anchor is
        // the value's share of the slider's range.
        area.Stretch();
        var fill = UIRig.Rect(area, "Fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider is 400 wide around x = 960, from 760 to 1160: 860 gives 100 / 400 = 0.25,
        // 1060 gives 300 / 400 = 0.75, and 2000 is clamped to 1.
        rig.Input.Press(860, 540);  // a quarter along
        rig.Input.Drag(1060, 540);  // three quarters: no threshold for sliders
        rig.Input.Drag(2000, 540);  // past the end
        rig.Input.Release(2000, 540);
        // One step handles the press, both drags and the release in order, reporting each new
        // value; the release changes nothing and adds no entry.
        rig.Step();
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        // Setting the value it already has raises nothing, and the silent setter moves the fill
        // without raising, so the count stays at 3.
        slider.Value = 1f;
        slider.SetValueWithoutNotify(0.6f);
        Assert.Equal(3, values.Count);
        Assert.Equal(0.6f, fill.AnchorMax.X, 4);
        slider.WholeNumbers = true; // 0.6 rounds to 1: a real change
        slider.MaxValue = 10;       // 1 stays 1
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 1f }, values);
        // The fill shows the share of the range, now 1 / 10, so a new maximum moves it although
        // the value stays the same and no event follows.
        Assert.Equal(0.1f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void AnInputFieldTakesTypedTextWhileFocused()
    {
        var rig = new UIRig();
        var keyboard = new QueuedTextInput();
        // Typed text comes from this queue, so the test decides which keys arrive in which step.
        rig.UI.TextInput = keyboard;
        var canvas = rig.Canvas();
        var field = UIRig.Image(canvas, "Field", Vector2.Zero, new Vector2(600, 200)).GameObject.AddComponent<InputField>();
        var label = UIRig.Rect(field, "Text", Vector2.Zero, new Vector2(580, 180)).GameObject.AddComponent<Text>();
        var placeholder = UIRig.Rect(field, "Placeholder", Vector2.Zero, new Vector2(580, 180)).GameObject.AddComponent<Text>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.LineType = LineType.MultiLineNewline;
        field.CharacterLimit = 12;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        keyboard.Type("lost"); // typed before the field had focus
        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        rig.Step();
        Assert.True(field.IsFocused);

        keyboard.Type("Hi");
        // In MultiLineNewline mode Enter adds a line break and the editing goes on.
        keyboard.Push(new TextInputEvent(TextInputKind.Enter));
        keyboard.Type("there🙂x");
        keyboard.Push(new TextInputEvent(TextInputKind.Backspace));
        rig.Step();
        Assert.Equal("Hi\nthere🙂", field.Text);
        Assert.Equal("Hi\nthere🙂", label.Content);
        Assert.False(placeholder.Enabled);
        // The keys of one step are applied together before the field reports, so typing, Enter and
        // Backspace raise a single change.
        Assert.Single(changes);

        // The limit counts UTF-16 units: Hi, the line break and there make 8 and the emoji takes
        // 2, so of 12 there are 2 left, enough for ab.
        keyboard.Type("abcdef"); // only two more fit; the limit never splits a character
        rig.Step();
        Assert.Equal("Hi\nthere🙂ab", field.Text);

        // Pressing somewhere else ends the editing.
        rig.Input.Press(100, 100);
        rig.Input.Release(100, 100);
        // The field covers x 660 to 1260 and y 440 to 640, so (100, 100) misses it; focus goes and
        // OnEndEdit is raised once with the whole text.
        rig.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Hi\nthere🙂ab" }, ended);
        keyboard.Type("zzz");
        rig.Step();
        Assert.Equal("Hi\nthere🙂ab", field.Text);
    }

    [Fact]
    public void ASingleLineFieldEndsOnEnterAndNeverTakesALineBreak()
    {
        var rig = new UIRig();
        var keyboard = new QueuedTextInput();
        rig.UI.TextInput = keyboard;
        var canvas = rig.Canvas();
        var field = UIRig.Image(canvas, "Field", Vector2.Zero, new Vector2(600, 80)).GameObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // A line break in text set from code becomes a space; it is not cut out, which would join
        // the words.
        field.Text = "a\nb";
        Assert.Equal("a b", field.Text);

        field.ActivateInputField();
        keyboard.Type("c");
        // Enter ends the edit in the middle of the queue: c is already in, so the end event
        // carries "a bc", while d comes too late.
        keyboard.Push(new TextInputEvent(TextInputKind.Enter));
        keyboard.Type("d");
        rig.Step();
        Assert.Equal(new[] { "a bc" }, ended);
        Assert.False(field.IsFocused);
        // Ending with Enter also clears the event system's selection, not just the field's own
        // focus.
        Assert.Null(rig.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void AnEventTriggerRunsTheEntriesOfTheEventThatHappened()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var panel = UIRig.Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 300));
        var trigger = panel.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The entry's parameter is not typed as pointer data, so the cast is needed to read the
        // position.
        trigger.Add(EventTriggerType.PointerClick, e => seen.Add("click at " + ((PointerEventData)e).Position));
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.PointerClick, _ => seen.Add("second click entry"));

        rig.Input.Press(960, 540);
        // The release is 10 right and 5 up from the press but still on the panel, so it counts as
        // a click and reports the release point. Both click entries then run in the order they
        // were added.
        rig.Input.Release(970, 545);
        rig.Step();
        Assert.Equal(new[] { "down", "click at <970, 545>", "second click entry" }, seen);
    }
}
