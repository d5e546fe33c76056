/*
 * Checks the queue that shows one dialog at a time and keeps the others waiting in order. Show
 * adds a dialog, Answer passes the chosen button index to that dialog's callback and brings up the
 * next one. Bad answers, missing buttons and throwing callbacks are expected to be logged without
 * breaking the queue.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;

namespace PebbleTown.Tests.Platform.Services;

public class DialogQueueTests
{
    [Fact]
    public void DialogsComeOneAtATimeAndEachAnswerIsDeliveredOnce()
    {
        var queue = new DialogQueue();
        var answers = new List<string>();
        var changes = 0;
        queue.Changed += () => changes++;

        queue.Show("Quit?", "Leave the game?", new[] { "Yes", "No" }, i => answers.Add("quit:" + i));
        queue.Show("Rate", "Do you like it?", new[] { "Later", "Never", "Now" }, i => answers.Add("rate:" + i));
        Assert.Equal("Quit?", queue.Current!.Title);
        // Waiting leaves out the dialog on display, so two shown dialogs give 1.
        Assert.Equal(1, queue.Waiting);

        Assert.True(queue.Answer(1));
        Assert.Equal(new[] { "quit:1" }, answers);
        Assert.Equal("Rate", queue.Current!.Title);

        Assert.True(queue.Answer(2));
        Assert.Null(queue.Current);
        Assert.Equal(new[] { "quit:1", "rate:2" }, answers);
        // Current changed three times: to "Quit?", to "Rate" and to nothing. Adding "Rate" behind
        // an open dialog raised no event.
        Assert.Equal(3, changes);

        using var log = Log.Capture();
        Assert.False(queue.Answer(0));
        Assert.Equal(2, answers.Count);
        Assert.Single(log.Problems);
    }

    /// <summary>
    /// With two buttons the valid indexes are 0 and 1, so these are the nearest values outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void AnswerThatIsNoButtonKeepsTheDialog(int index)
    {
        using var log = Log.Capture();
        var queue = new DialogQueue();
        var called = 0;
        queue.Show("Quit?", "", new[] { "Yes", "No" }, _ => called++);
        Assert.False(queue.Answer(index));
        Assert.Equal(0, called);
        Assert.NotNull(queue.Current);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void DialogWithoutButtonsGetsOneSoItCanBeClosed()
    {
        using var log = Log.Capture();
        var queue = new DialogQueue();
        int? answer = null;
        // Null texts become empty strings, and only the missing buttons are reported, hence the
        // single problem below.
        queue.Show(null!, null!, Array.Empty<string>(), i => answer = i);
        Assert.Equal(new[] { "OK" }, queue.Current!.Buttons);
        Assert.Equal("", queue.Current.Title);
        Assert.True(queue.Answer(0));
        Assert.Equal(0, answer);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void ACallbackThatThrowsOrAsksAgainLeavesTheQueueSound()
    {
        using var log = Log.Capture();
        var queue = new DialogQueue();
        queue.Show("First", "", new[] { "OK" }, _ => throw new InvalidOperationException("handler bug"));
        // This callback calls Show while its own answer is still being handled.
        queue.Show("Second", "", new[] { "OK" }, _ => queue.Show("Third", "", new[] { "OK" }, null));

        // The answer counts as given although the callback throws. The exception goes to the log
        // and the queue moves on to "Second".
        Assert.True(queue.Answer(0));
        Assert.Equal("Second", queue.Current!.Title);
        Assert.True(queue.Answer(0));
        Assert.Equal("Third", queue.Current!.Title);
        Assert.Contains(log.Problems, e => e.Message.Contains("handler bug"));
    }
}
