/*
 * Checks when destruction takes effect and what it takes along. Obj.Destroy marks its target and
 * the removal comes at the end of a frame, so these tests call Step between the request and the
 * check, whereas Obj.DestroyImmediate shows its result at once. Recorder lines in Journal prove
 * which hooks ran and in what order, and Obj.IsAlive tells whether a reference is still usable.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Core;

public class DestroyTests : CoreTest
{
    /// <summary>
    /// Destroys its own object from inside Update and records whether both still count as alive
    /// right afterwards.
    /// </summary>
    private sealed class SelfDestroyer : Behaviour
    {
        public bool SeenAliveAfterDestroy;

        protected override void Update()
        {
            Obj.Destroy(GameObject);
            SeenAliveAfterDestroy = IsAlive && GameObject.IsAlive;
        }

        /// <summary>
        /// Reaching this in the same frame shows that hooks later in the frame still run on an
        /// object already marked.
        /// </summary>
        protected override void LateUpdate() => Journal.Add("late still runs");
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var parent = new GameObject("Parent");
        var killer = parent.AddComponent<SelfDestroyer>();
        var child = new GameObject("Child");
        var childRecorder = child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);

        Step();

        Assert.True(killer.SeenAliveAfterDestroy);
        Assert.Contains("late still runs", Journal.Lines);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The static form also accepts null, which the instance property could not be asked about.
        Assert.False(Obj.IsAlive(childRecorder));
        Assert.False(Obj.IsAlive(killer));
        Assert.Contains("Child.OnDestroy", Journal.Lines);
        Assert.Empty(Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void LivenessTreatsNullAndDestroyedAlike()
    {
        GameObject? nothing = null;
        var go = new GameObject("x");
        var c = go.AddComponent<Recorder>();
        Assert.False(Obj.IsAlive(nothing));
        Assert.True(Obj.IsAlive(go));
        Assert.True(Obj.IsAlive(c));

        Obj.DestroyImmediate(c);
        Assert.False(Obj.IsAlive(c));
        Assert.True(Obj.IsAlive(go));
        // Immediate destruction also takes the component off its object, with no Step needed.
        Assert.Null(go.GetComponent<Recorder>());

        Obj.DestroyImmediate(go);
        Assert.False(Obj.IsAlive(go));
        // Destroying an object takes its Transform along, though the Transform was not named in
        // the call.
        Assert.False(Obj.IsAlive(go.Transform));
    }

    [Fact]
    public void ADelayedDestroyHappensAtTheFirstFrameEndPastTheDelay()
    {
        var go = new GameObject("Crumbs");
        Obj.Destroy(go, 0.5f);
        // 29 frames of 1/60 s make about 0.483 s, short of the 0.5 s delay. Two more make about
        // 0.517 s, past it. Frame 30 falls on the limit, where rounding could decide, so it is not
        // checked.
        Step(29);
        Assert.True(go.IsAlive);
        Step(2);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        var go = new GameObject("Holder");
        var r = go.AddComponent<Recorder>();
        Step();
        Obj.Destroy(r);
        // Until the frame ends, the marked component can still be looked up.
        Assert.Same(r, go.GetComponent<Recorder>());
        Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go.IsAlive);
        Assert.Equal(new[] { "Holder.OnDisable", "Holder.OnDestroy" }, Journal.Lines.TakeLast(2));
        // One Update from each Step: the frame in which the component is removed still updates it
        // first.
        Assert.Equal(2, Journal.Lines.Count(l => l == "Holder.Update"));
    }

    [Fact]
    public void SomethingDestroyedBeforeItsFirstFrameNeverStarts()
    {
        var parent = new GameObject("Doomed");
        var child = new GameObject("Kid");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Obj.Destroy(parent);
        Step();
        // Awake and OnEnable had already run, so their counterparts OnDisable and OnDestroy are
        // delivered as well; Start and Update are absent although a frame was stepped.
        Assert.Equal(new[] { "Kid.Awake", "Kid.OnEnable", "Kid.OnDisable", "Kid.OnDestroy" }, Journal.Lines);
    }

    [Fact]
    public void TheTransformCannotBeDestroyedAlone()
    {
        using var capture = Log.Capture();
        var go = new GameObject("Kept");
        Obj.Destroy(go.Transform);
        Step();
        Assert.True(go.IsAlive);
        Assert.True(go.Transform.IsAlive);
        Assert.True(capture.Contains("cannot be destroyed on its own"));
    }

    [Fact]
    public void DestroyingTwiceOrNullIsHarmless()
    {
        var go = new GameObject("Twice");
        go.AddComponent<Recorder>();
        Obj.Destroy(go);
        Obj.Destroy(go);
        Obj.Destroy(null);
        Step();
        // Passes only if the line occurs exactly once, so the second request must not deliver
        // OnDestroy again.
        Assert.Single(Journal.Lines, "Twice.OnDestroy");
    }
}
