/*
 * Checks the strip of expression faces: its length on different screens, what a finger on a face
 * leads to, how the row glides, what a pulled-out copy does to a figure, and how strip and drawer
 * take turns. Open() loads the apartment and notes in _sounds the ids asked of the sound manager;
 * OpenStrip() then opens the strip and lets it settle, with a longer row if asked. Touches go
 * straight to OnPointerDown, OnPointerDrag and OnPointerUp with a pointer id, and the returned
 * object tells who holds the finger. Time passes through room.Step for the whole room or
 * content.IUpdate for the row alone.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The expression strip of a play room: its layout, a finger on its row, the glide, the pulled-out copy and its place beside the drawer.</summary>
public sealed class ExpressionStripTests : IDisposable
{
    private readonly TempFolder _store = new();
    /// <summary>
    /// Ids are kept in the order they were asked for. Opening the strip asks for a sound too, so
    /// tests that compare or count clear the list just before the action they look at.
    /// </summary>
    private readonly List<string> _sounds = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Open()
    {
        var room = new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        // The manager is put in once the room has loaded, so sounds asked for while loading are
        // not in the list.
        sound.Requested += id => _sounds.Add(id);
        room.Root.Audio = sound;
        return room;
    }

    private static AnimationPalette Strip(ShippedRoom room) => room.Root.gameplay.AnimationPaletteInstance!;

    /// <summary>The strip open and settled, its row built; optionally with a longer row that can scroll.</summary>
    private static AnimationPalette OpenStrip(ShippedRoom room, int rowLength = 0)
    {
        var strip = Strip(room);
        strip.GameObject.SetActive(true);
        var content = strip.content!;
        if (rowLength > 0)
        {
            // These faces have a name and nothing else, and no reset face is among them, so the
            // row ends up with exactly rowLength entries.
            var faces = new AnimationAssetManager();
            for (int i = 0; i < rowLength; i++) faces.expressionAnimations.Add(new AnimationInfo { animationName = "face" + i });
            content.animationAssetManager = faces;
            // SetData hands back an enumerator that builds the row as it is advanced. The loop
            // runs it to the end at once, without regard to what it yields, so the row is complete
            // before the strip opens.
            var build = content.SetData();
            while (build.MoveNext()) { }
        }
        strip.TogglePalette(State.Visible);
        // Sixty steps let the opening finish; faces must have come to rest before a test reads
        // where to touch them.
        room.Step(60);
        return strip;
    }

    private static Vector2 Centre(AnimationDisplayThumbnail t) => new(t.Position.X, t.Position.Y);

    /// <summary>
    /// The point at a distance and angle from another, with 0 degrees to the right and 90 straight
    /// up: 0.5 at 90 degrees is half a unit above.
    /// </summary>
    private static Vector2 At(Vector2 from, float distance, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return from + distance * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private int Count(string id) => _sounds.Count(s => s == id);

    // ---- layout ----

    [Theory]
    [InlineData(10.8f, 11f, 9.2f, 9.5f)]
    [InlineData(13.6f, 13.6f, 11.8f, 12.1f)]
    public void TheOpenLengthFollowsTheScreenButNeverFallsBelowEleven(float halfWidth, float length, float reset, float mask)
    {
        using var room = Open();
        var strip = Strip(room);
        var camera = room.Root.Camera!;
        // An orthographic camera's size is half its height, so dividing by the aspect gives the
        // wanted half width whatever the aspect is. SetButtonPositions has to follow, since the
        // strip's lengths are worked out there.
        camera.OrthographicSize = halfWidth / camera.Aspect;
        strip.SetButtonPositions();

        // The length is the half width but at least 11, so 10.8 gives 11 and 13.6 stays 13.6. The
        // reset face ends 1.8 short of it and the mask 1.5 short: 9.2 and 9.5 for a length of 11.
        Assert.Equal(length, strip.paletteOpenSize, 3);
        Assert.Equal(length, strip.bgEndSize.X, 3);
        Assert.Equal(reset, strip.resetEndPos.X, 3);
        Assert.Equal(mask, strip.spriteMaskEndSize.X, 3);
        var box = Assert.IsType<BoxCollider2D>(strip.TouchCollider);
        // The touch box begins 0.5 from the strip's origin and is one unit shorter than the strip.
        // For length 11 it is 10 wide around 5.5, so it reaches from 0.5 to 10.5.
        Assert.Equal(0.5f + (length - 1f) / 2f, box.Offset.X, 3);
        Assert.Equal(new Vector2(length - 1f, 1.2f), box.Size);
        // The origin lies one unit inside the screen's left edge and uses the true half width: at
        // 10.8 it is -9.8, even though the length is held at 11.
        Assert.Equal(new Vector3(1f - halfWidth, -4.8f, 5.5f), strip.Transform.LocalPosition);
        Assert.Same(camera.Transform, strip.Transform.Parent);

        strip.GameObject.SetActive(true);
        strip.TogglePalette(State.Visible);
        // So far only the end values were checked. After the opening has run, the drawn
        // background, mask and reset face must have arrived at them.
        room.Step(90);
        Assert.Equal(length, strip.bgRenderer!.Size.X, 2);
        Assert.Equal(mask, strip.spriteMask!.Transform.LocalScale.X, 2);
        Assert.Equal(reset, strip.resetTransform!.LocalPosition.X, 2);
    }

    /// <summary>
    /// Visible aims at 1, Hidden at 0 and NA at -1, and the share of the gap is capped at the
    /// whole. One frame of 1/60 gives 12/60 = 0.2, while 0.2 seconds would give 2.4 and simply
    /// arrives.
    /// </summary>
    [Theory]
    [InlineData(0f, State.Visible, 1f / 60f, 0.2f)]
    [InlineData(0f, State.Visible, 0.2f, 1f)] // a long frame arrives without overshooting
    [InlineData(1f, State.Hidden, 1f / 60f, 0.8f)]
    [InlineData(0f, State.NA, 1f / 60f, -0.2f)]
    public void TheOpeningEasesTwelveTimesTheFrameTimeOfTheGap(float from, State target, float deltaTime, float expected)
    {
        Assert.Equal(expected, AnimationPalette.StepVisibility(from, target, deltaTime), 3);
    }

    [Fact]
    public void TheRowHoldsTheResetFaceFirstThenEveryExpressionInOrderAndOnlyTheOpenStripTakesTouches()
    {
        using var room = Open();
        var strip = Strip(room);
        var content = strip.content!;
        var names = content.animations.Select(a => a.info.animationName).ToArray();
        // The reset face is taken out wherever it stands in the asset list and put in front; the
        // others keep their order.
        var expected = strip.animationAssetManager!.expressionAnimations.Select(e => e.animationName).Where(n => n != "reset").Prepend("reset");
        Assert.Equal(expected, names);
        Assert.Equal(6, names.Length - 1);
        Assert.All(content.animations, a => Assert.NotNull(a.displayRenderer!.Sprite));
        // Index 0 is the reset face, whose place is not checked here; the others stand 1.12 apart,
        // so face 3 starts at 3.36.
        for (int i = 1; i < content.animations.Count; i++) Assert.Equal(new Vector3(1.12f * i, 0f, 0f), content.animations[i].LocalStartPos);

        // While closed, the strip must not catch touches meant for the room behind it, so its
        // collider is off and only the toggle button shows.
        Assert.False(strip.TouchCollider.Enabled);
        Assert.True(strip.expressionButton!.ActiveSelf);
        Assert.False(strip.paletteCancelButton!.ActiveSelf);
        strip.TogglePalette(State.Visible);
        Assert.True(strip.TouchCollider.Enabled);
        Assert.False(strip.expressionButton.ActiveSelf);
        Assert.True(strip.paletteCancelButton.ActiveSelf);
        Assert.Equal(ID.PALETTE, strip.id);
        Assert.True(strip.isStatic);
    }

    [Theory]
    [InlineData(6, 11f, 1.88f)] // a row shorter than the strip rests beside the reset face
    [InlineData(20, 11f, -13.8f)]
    public void TheLeftLimitLeavesRoomForTheResetFace(int count, float length, float left)
    {
        using var room = Open();
        var content = Strip(room).content!;
        // The limit depends on the open length as well as the count, so the length is set before
        // UpdatePositions works it out.
        Strip(room).paletteOpenSize = length;
        content.UpdatePositions(count);
        // Both rows fit length - 2.4 - 1.12 x count: 11 - 2.4 - 6.72 = 1.88 for six faces and 11 -
        // 2.4 - 22.4 = -13.8 for twenty.
        Assert.Equal(left, content.leftLimit, 3);
        Assert.Equal(0f, content.rightLimit);
        // With a short row the left limit of 1.88 lies above the right limit of 0, and the left
        // one wins, so the row rests at 1.88. A long row has 0 within its range and keeps it.
        Assert.Equal(count <= 6 ? left : 0f, content.Clamp(0f), 3);
        // Clamping an already clamped place must not move it again, or a resting row would jump
        // between its limits.
        Assert.Equal(content.Clamp(5f), content.Clamp(content.Clamp(5f)));
    }

    // ---- touch ----

    public enum Outcome { Follows, PullsOut, ScrollsAndSendsHome }

    /// <summary>
    /// The numbers are pairs of distance and degrees, both measured from where the finger went
    /// down, not from the previous move. Half a unit upward only lifts the face, 0.7 on the
    /// diagonal pulls a copy out, and 2 at 20 degrees goes mostly sideways (1.88 against 0.68) and
    /// so scrolls.
    /// </summary>
    public static TheoryData<float[], Outcome> Moves => new()
    {
        { [0.5f, 90f], Outcome.Follows },
        { [0.7f, 45f], Outcome.PullsOut },
        { [0.5f, 90f, 2f, 20f], Outcome.ScrollsAndSendsHome },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AFingerOnAFaceFollowsPullsOutOrScrollsByTheWayItMoves(float[] moves, Outcome outcome)
    {
        using var room = Open();
        var strip = OpenStrip(room, rowLength: 20);
        var content = strip.content!;
        // The row in the middle of its range, so it can go either way.
        content.targetPosition = (content.leftLimit + content.rightLimit) / 2f;
        // Setting targetPosition moves nothing by itself; the updates bring the row there before
        // the touch point and rowBefore are read.
        for (int i = 0; i < 200; i++) content.IUpdate();
        var face = content.animations[9];
        var start = Centre(face);
        float rowBefore = content.LocalX;
        _sounds.Clear();

        Assert.Same(strip, strip.OnPointerDown(start, 0));
        IObject? holder = null;
        Vector2 last = start;
        for (int i = 0; i < moves.Length; i += 2)
        {
            last = At(start, moves[i], moves[i + 1]);
            // The answer to the last move counts: the strip while it keeps the finger, or the copy
            // once it has taken over.
            holder = strip.OnPointerDrag(last, 0);
        }

        switch (outcome)
        {
            case Outcome.Follows:
                Assert.Same(strip, holder);
                Assert.Equal(last, Centre(face));
                break;
            case Outcome.PullsOut:
                var copy = Assert.IsType<AnimationThumbnail>(holder);
                // The finger changes hands completely: the copy is the room's selected object and
                // is dragged by pointer 0, while the row lets go of that pointer. If both kept it,
                // one drag would move the copy and the row together.
                Assert.Same(copy, room.Root.selectedIObject);
                Assert.Equal(0, copy.draggingPointerId);
                Assert.Equal(ID.HOVER_ANIM, copy.id);
                Assert.Same(face.info, copy.animationData);
                Assert.Equal(AnimationContent.EMPTY, content.dragPointerId);
                Assert.Equal(1, Count("sfx_expression drag"));
                room.Step(30);
                // What leaves the strip is a copy sharing the face's info; the face itself goes
                // back to its place in the row.
                Assert.Equal(face.LocalStartPos, face.LocalPosition);
                break;
            case Outcome.ScrollsAndSendsHome:
                Assert.Same(strip, holder);
                room.Step(30);
                Assert.Equal(face.LocalStartPos.X, face.LocalPosition.X, 3);
                Assert.Equal(face.LocalStartPos.Y, face.LocalPosition.Y, 3);
                // Only the sideways part of the move shifts the row, about 1.88 here, and the face
                // that was lifted at first is back home.
                Assert.Equal(rowBefore + (last.X - start.X), content.LocalX, 2);
                Assert.Equal(0, Count("sfx_expression drag"));
                break;
        }
        // The finger is never lifted in this test, so the tap sound does not wait for the release.
        // It is heard once whichever way the finger goes.
        Assert.Equal(1, Count("sfx_expression tap"));
    }

    [Fact]
    public void ATapPlaysOnlyTheTapSoundAndLeavesTheRowWhereItIs()
    {
        using var room = Open();
        var strip = OpenStrip(room, rowLength: 20);
        var content = strip.content!;
        float rowBefore = content.LocalX;
        var face = content.animations[2];
        _sounds.Clear();
        strip.OnPointerDown(Centre(face), 0);
        Assert.Same(strip, strip.OnPointerUp(Centre(face), 0));
        // The steps give an unwanted glide or a displaced face time to show itself.
        room.Step(20);
        Assert.Equal(["sfx_expression tap"], _sounds);
        Assert.Equal(rowBefore, content.LocalX, 4);
        Assert.Equal(face.LocalStartPos, face.LocalPosition);
    }

    [Fact]
    public void ASecondFingerWhileTheFirstIsFollowedIsIgnored()
    {
        using var room = Open();
        var strip = OpenStrip(room, rowLength: 20);
        var content = strip.content!;
        var first = Centre(content.animations[2]);
        strip.OnPointerDown(first, 0);
        // Pointer 1 gets null for its press, move and release, and none of the three may take the
        // face or the row away from pointer 0.
        Assert.Null(strip.OnPointerDown(Centre(content.animations[4]), 1));
        Assert.Null(strip.OnPointerDrag(first + new Vector2(3f, 0f), 1));
        Assert.Null(strip.OnPointerUp(first, 1));
        Assert.Equal(0, content.dragPointerId);
        Assert.Same(content.animations[2], content.animationObj);
    }

    // ---- glide ----

    [Theory]
    [InlineData(-3f, false)] // flung left past the row's end
    [InlineData(3f, false)] // flung right past its start
    [InlineData(-0.2f, true)]
    public void AfterAFlingTheRowClosesThirtyPercentOfTheGapAFrameAndStopsAtTheLimits(float swipe, bool staysInside)
    {
        using var room = Open();
        var strip = OpenStrip(room, rowLength: 20);
        var content = strip.content!;
        // Start from the middle of the scroll range.
        content.targetPosition = (content.leftLimit + content.rightLimit) / 2f;
        for (int i = 0; i < 200; i++) content.IUpdate();

        var from = Centre(content.animations[5]) + new Vector2(0f, -0.3f);
        strip.OnPointerDown(from, 0);
        strip.OnPointerDrag(from + new Vector2(swipe / 2f, 0f), 0);
        strip.OnPointerDrag(from + new Vector2(swipe, 0f), 0);
        content.IUpdate();
        strip.OnPointerUp(from + new Vector2(swipe, 0f), 0);
        float target = content.targetPosition;
        // The throw depends on the last move, here half the swipe, times 5. A swipe of -3 aims 7.5
        // to the left of where the row is, and -0.2 aims only 0.5. The target may lie outside the
        // limits.
        Assert.Equal(content.LocalX + swipe / 2f * 5f, target, 3);

        float x = content.LocalX;
        for (int frame = 0; frame < 3; frame++)
        {
            content.IUpdate();
            // The step is taken toward the unclamped target and only the result is clamped, so a
            // hard fling reaches the limit at full speed instead of slowing before it. Inside the
            // limits a gap of 1 becomes 0.7, 0.49 and 0.343 in three frames.
            float expected = Math.Clamp(x + (target - x) * 0.3f, content.leftLimit, content.rightLimit);
            Assert.Equal(expected, content.LocalX, 3);
            x = content.LocalX;
        }
        for (int i = 0; i < 120; i++) content.IUpdate();
        Assert.Equal(staysInside ? target : (swipe < 0 ? content.leftLimit : content.rightLimit), content.LocalX, 3);
    }

    [Fact]
    public void FacesSwitchOffBeyondTheStripsEndsAndOnAgainInside()
    {
        using var room = Open();
        var strip = OpenStrip(room, rowLength: 20);
        var content = strip.content!;
        // The rebuilt row left none of the shipped faces behind.
        Assert.Equal(20, content.GetComponentsInChildren<AnimationDisplayThumbnail>(includeInactive: true).Length);
        var last = content.animations[^1];
        // The last face has to be well past the strip's right end, or its being switched off by
        // the update would show nothing.
        Assert.True(last.Position.X > strip.Right + 1.5f);
        content.IUpdate();
        Assert.False(last.GameObject.ActiveSelf);
        // Scrolling to the left limit brings the end of the row into view, so the last face comes
        // on and face 1, now beyond the other end, goes off.
        content.targetPosition = content.leftLimit;
        for (int i = 0; i < 60; i++) content.IUpdate();
        Assert.True(last.GameObject.ActiveSelf);
        Assert.False(content.animations[1].GameObject.ActiveSelf);
    }

    // ---- the copy ----

    private static AnimationThumbnail PullOut(ShippedRoom room, AnimationPalette strip, AnimationDisplayThumbnail face)
    {
        var start = Centre(face);
        strip.OnPointerDown(start, 0);
        // A pull of 0.8 straight up is enough to take a copy out. The type check stops the test
        // here if the strip kept the finger instead.
        return Assert.IsType<AnimationThumbnail>(strip.OnPointerDrag(start + new Vector2(0f, 0.8f), 0));
    }

    /// <summary>The copy comes to a point and stays a moment (hover tracking looks at where it was a step ago).</summary>
    private static void Hold(AnimationThumbnail copy, Vector2 at)
    {
        copy.Position = new Vector3(at, copy.Position.Z);
        // The repeat is needed: after the first assignment the place a step ago is still the old
        // one.
        copy.Position = new Vector3(at, copy.Position.Z);
    }

    private static Bounds HeadBox(CharacterBehaviour figure) => figure.headCollider!.Bounds;

    /// <summary>
    /// A path is a list of places visited in order. "edge" lies exactly on the head box's left side
    /// and must not count, "body" is 0.4 below the box, and "away" is clear of the figure. Staying
    /// inside for a second stop gives nothing new, but leaving and coming back gives the expression
    /// again.
    /// </summary>
    [Theory]
    [InlineData("body", 0)]
    [InlineData("edge", 0)]
    [InlineData("inside", 1)]
    [InlineData("inside,away,inside", 2)]
    [InlineData("inside,inside", 1)]
    public void TheCopyGivesItsExpressionOnlyStrictlyInsideTheHeadBoxOncePerEntry(string path, int applied)
    {
        using var room = Open();
        var strip = OpenStrip(room);
        var woman = room.One<CharacterBehaviour>("Woman");
        var skin = Assert.IsType<SkinData>(woman.skinData);
        var happy = strip.content!.animations.First(a => a.info.animationName == "happy");
        var copy = PullOut(room, strip, happy);
        // Pulling the copy out makes sounds too, so the list is cleared before the hovering
        // starts.
        _sounds.Clear();

        var head = HeadBox(woman);
        var body = woman.MainCollider.Bounds;
        foreach (var step in path.Split(','))
        {
            Vector2 at = step switch
            {
                "body" => new((body.Min.X + body.Max.X) / 2f, head.Min.Y - 0.4f),
                "edge" => new(head.Min.X, (head.Min.Y + head.Max.Y) / 2f),
                "inside" => new((head.Min.X + head.Max.X) / 2f, (head.Min.Y + head.Max.Y) / 2f),
                _ => new(body.Max.X + 3f, head.Max.Y + 2f),
            };
            Hold(copy, at);
        }

        Assert.Equal(applied, Count("sfx_expression default interaction"));
        Assert.Equal(applied > 0, skin.eyebrowHandler.ShowsExpression);
        Assert.Equal(applied > 0, woman.expressionVfx != null && woman.expressionVfx.IsAlive);
        // Being over her body is not enough to make the figure the hover target: for "body" and
        // "edge" it must be something else or nothing.
        Assert.Equal(path.EndsWith("inside", StringComparison.Ordinal) && applied > 0, ReferenceEquals(copy.HoverInteractor, woman));
    }

    [Fact]
    public void TheResetFaceGivesTheFiguresOwnFaceBack()
    {
        using var room = Open();
        var strip = OpenStrip(room);
        var woman = room.One<CharacterBehaviour>("Woman");
        var skin = Assert.IsType<SkinData>(woman.skinData);
        var head = HeadBox(woman);
        var inside = new Vector2((head.Min.X + head.Max.X) / 2f, (head.Min.Y + head.Max.Y) / 2f);

        var angry = PullOut(room, strip, strip.content!.animations.First(a => a.info.animationName == "angry"));
        Hold(angry, inside);
        // The angry face must really be showing first, or its absence after the reset would prove
        // nothing.
        Assert.True(skin.eyebrowHandler.ShowsExpression);
        // The first copy is let go before the next is pulled out, because both use pointer 0.
        angry.OnPointerUp(inside, 0);

        var reset = strip.content.animations[0];
        Assert.Same(strip.resetThumbnail, reset);
        var copy = PullOut(room, strip, reset);
        Hold(copy, inside);
        Assert.False(skin.eyebrowHandler.ShowsExpression);
        Assert.True(skin.mouthHandler.mouth!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("floor")]
    [InlineData("figure")]
    public void ALetGoCopyShrinksAwayUngrabbableAndIsNeverPlaced(string where)
    {
        using var room = Open();
        var strip = OpenStrip(room);
        var woman = room.One<CharacterBehaviour>("Woman");
        var copy = PullOut(room, strip, strip.content!.animations[2]);
        // One place is on the figure and the other four units to her side; letting go must end the
        // same way over both.
        var at = where == "figure" ? new Vector2(woman.Position.X, woman.Position.Y + 1f) : new Vector2(woman.Position.X + 4f, woman.Position.Y + 0.5f);
        Hold(copy, at);
        // Counted while the copy is still held and so included; the release has to take it off the
        // list at once, not when the shrinking ends.
        int objects = room.Root.iObjects.Count;

        Assert.Same(copy, copy.OnPointerUp(at, 0));
        Assert.False(copy.TouchCollider.Enabled);
        Assert.Null(copy.BoundSystem);
        Assert.Equal(objects - 1, room.Root.iObjects.Count);
        Assert.Null(copy.OnPointerDown(at, 3));
        Assert.Null(copy.Parent);
        // After 8 steps the copy is still there, shrinking, and after 20 in all it is gone. During
        // that time it must already refuse a new finger, as checked above.
        room.Step(8);
        Assert.True(copy.IsAlive);
        room.Step(12);
        Assert.False(copy.IsAlive);
        Assert.DoesNotContain("Expression_", room.Root.ExportJSON().ToString());
    }

    // ---- beside the drawer ----

    [Fact]
    public void OpeningTheStripPutsTheDrawerAwayAndClosingBringsItBackClosed()
    {
        using var room = Open();
        var strip = Strip(room);
        var drawer = room.Root.gameplay.Palette!;
        // Both are switched on by hand, so the drawer being off after the toggle is the strip's
        // doing.
        strip.GameObject.SetActive(true);
        drawer.GameObject.SetActive(true);
        _sounds.Clear();

        strip.TogglePalette();
        Assert.Equal(State.Visible, strip.IsShowing);
        Assert.False(drawer.GameObject.ActiveSelf);
        Assert.Equal(State.Hidden, drawer.IsShowing);

        strip.TogglePalette();
        Assert.Equal(State.Hidden, strip.IsShowing);
        Assert.True(drawer.GameObject.ActiveSelf);
        // The drawer's object comes back but stays closed; closing the strip must not open it.
        Assert.Equal(State.Hidden, drawer.IsShowing);
        // The whole list is compared, so putting the drawer away and bringing it back must add no
        // sound of its own.
        Assert.Equal(["sfx_expression palette open", "sfx_expression palette close"], _sounds);
    }

    [Fact]
    public void ATapOnTheToggleOpensTheStripAndATapOnTheCloseButtonClosesIt()
    {
        using var room = Open();
        var strip = Strip(room);
        var toggle = strip.expressionButton!;
        // The tap goes in at the button's place in the room instead of calling TogglePalette, so
        // the button's own hookup is tested as well.
        room.Tap(new Vector2(toggle.Transform.Position.X, toggle.Transform.Position.Y));
        Assert.Equal(State.Visible, strip.IsShowing);
        Assert.False(toggle.ActiveSelf);
        var close = strip.paletteCancelButton!;
        Assert.True(close.ActiveSelf);
        room.Tap(new Vector2(close.Transform.Position.X, close.Transform.Position.Y));
        Assert.Equal(State.Hidden, strip.IsShowing);
        Assert.True(toggle.ActiveSelf);
    }

    [Fact]
    public void PlayModeShowsTheStripCollapsedAndLeavingItPutsTheStripAway()
    {
        using var room = Open();
        var strip = Strip(room);
        Assert.True(strip.GameObject.ActiveSelf);
        Assert.Equal(State.Hidden, strip.IsShowing);

        // The first toggle leaves play mode and the second returns to it. The strip is NA and
        // switched off while away and comes back collapsed; the 45 steps after each toggle give
        // the change time to finish.
        room.Root.ToggleSystemHandler();
        room.Step(45);
        Assert.Equal(State.NA, strip.IsShowing);
        Assert.False(strip.GameObject.ActiveSelf);

        room.Root.ToggleSystemHandler();
        room.Step(45);
        Assert.True(strip.GameObject.ActiveSelf);
        Assert.Equal(State.Hidden, strip.IsShowing);
    }

    // ---- content ----

    [Fact]
    public void NoHoverToolTakesTheStripsKindForATarget()
    {
        using var room = Open();
        var table = AssetLoader.Library!.LoadByPath<HoverDataScriptable>("data/hover_data.json")!;
        // An empty table would pass the next check without proving anything.
        Assert.NotEmpty(table.hoverData);
        Assert.DoesNotContain(table.hoverData.SelectMany(h => h.interactorHoverData), t => (int)t.id == ID.PALETTE);
    }

    [Fact]
    public void EveryExpressionHasAThumbnailItsSoundAndAnEffectThatLoads()
    {
        using var room = Open();
        var faces = Strip(room).animationAssetManager!.expressionAnimations;
        var sounds = AssetLoader.Library!.LoadByPath<SoundDataScriptable>("data/sound_table.json")!.soundData!.Select(s => s.clipName).ToHashSet();
        foreach (var id in new[] { "sfx_expression palette open", "sfx_expression palette close", "sfx_expression tap", "sfx_expression drag", "sfx_expression default interaction" })
        {
            Assert.Contains(id, sounds);
        }
        // The reset face is left out, so it is not held to a thumbnail, a sound or an effect here.
        foreach (var face in faces.Where(f => !AnimationAssetManager.IsReset(f)))
        {
            Assert.NotNull(face.thumbnail);
            Assert.Contains(face.interactSfx, sounds);
            // An effect is optional and an empty path means none; a path that is given has to
            // load. The count at the end keeps the number of faces with an effect at four, so
            // emptying a path by mistake is noticed.
            if (face.particleEffectsPath.Length > 0) Assert.NotNull(ISystemHandler.LoadTemplate<ParticleSystem>(face.particleEffectsPath));
        }
        Assert.Equal(4, faces.Count(f => f.particleEffectsPath.Length > 0));
    }
}
