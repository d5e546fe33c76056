/*
 * Drives decorating papers through a simulated build-mode room and checks the round preview, the
 * reveal after release, and what is committed and saved. PaperRoom builds the wall and floor,
 * makes papers and moves one finger; tests read the shader values back through Block. Time moves
 * through Room.Step, and the expected sizes count a frame as a sixtieth of a second. The finger
 * position is shared state, so CarryTo and Wiggle need the press made by PickUpAndCarry first.
 * ShippedPaperTests opens shipped rooms instead and checks the papers they load, show and write
 * back.
 */
using System.Numerics;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>
/// A room in build mode with a 30 x 3 wall above a floor whose paperable part is a trapezoid, and
/// papers made in code: a finger carries them as a child would.
/// </summary>
internal sealed class PaperRoom : IDisposable
{
    /// <summary>
    /// Wall and floor share this width, so the circle size that counts as full cover is 2 * 30 = 60
    /// for both.
    /// </summary>
    public const float WallWidth = 30f;
    public readonly Location Room = new(record: """{"createMode": true}""");
    public readonly IESkinnedBG Wall;
    public readonly IESkinnedGround Floor;
    /// <summary>
    /// Last finger point in world units, kept between calls so each drag continues where the one
    /// before ended.
    /// </summary>
    private Vector2 _finger;

    public PaperRoom()
    {
        Wall = Room.Add<IESkinnedBG>("Wall", new Vector2(0, 2f), z: 60, size: new Vector2(WallWidth, 3), setup: b =>
        {
            b.bgType = BgType.Wall;
            Sliced(b.GameObject, new Vector2(WallWidth, 3));
        });
        Floor = Room.Add<IESkinnedGround>("Floor", new Vector2(0, -1.5f), z: 59, size: new Vector2(WallWidth, 3), setup: g =>
        {
            g.bgType = BgType.Floor;
            Sliced(g.GameObject, new Vector2(WallWidth, 3));
            var shape = g.GameObject.AddComponent<PolygonCollider2D>();
            // Points are relative to the floor's centre at y -1.5: the lower edge runs from x -15
            // to 15 at y -3, the upper from -8 to 8 at y 0. Near the top the bounding box is
            // therefore wider than the shape, which the test outside the shape relies on.
            shape.SetPoints([new(-15, -1.5f), new(15, -1.5f), new(8, 1.5f), new(-8, 1.5f)]);
            g.shapeCollider = shape;
        });
        Room.Step(2);
    }

    public static Sprite Plain(string name, Rgba32 colour)
    {
        var texture = new CpuTexture(8, 8, name);
        texture.Fill(colour);
        return Sprite.Create(texture, Sprite.CenterPivot, 8f, name);
    }

    private static void Sliced(GameObject go, Vector2 size)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Plain("white", new Rgba32(255, 255, 255, 255));
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = size;
    }

    /// <summary>
    /// The default spot, y 4.5, is above the wall's top edge at 2 + 1.5 = 3.5, so a new paper
    /// starts over no background. The guid doubles as the sprite's name.
    /// </summary>
    public IOCustomBgPaper Paper(BgPaperType kind = BgPaperType.WallPaper, Vector2? at = null, string guid = "stripes")
    {
        var paper = Room.Add<IOCustomBgPaper>("Paper", at ?? new Vector2(-12, 4.5f), z: -5, size: new Vector2(0.6f, 0.6f), setup: p =>
        {
            p.bgPaperType = kind;
            p.paperRenderer = p.GameObject.AddComponent<SpriteRenderer>();
        });
        paper.UpdateRendererData(Plain(guid, new Rgba32(200, 120, 220, 255)), new Color(1, 0.8f, 0.8f, 1), guid);
        return paper;
    }

    /// <summary>Takes the paper up and carries it (its centre, lift included) to a point in steps of one frame.</summary>
    public void PickUpAndCarry(IOCustomBgPaper paper, Vector2 to, int steps = 20)
    {
        var p = paper.Transform.Position;
        _finger = new Vector2(p.X, p.Y);
        Room.Fingers.Press(0, _finger);
        // Lifted 0.2 s after the press, over ten frames.
        Room.Step(30);
        CarryTo(paper, to, steps);
    }

    public void CarryTo(IOCustomBgPaper paper, Vector2 to, int steps = 20)
    {
        // The gap between paper and finger is measured first; aiming the finger at to - lift then
        // brings the paper, not the finger, to the point.
        var lift = new Vector2(paper.Transform.Position.X, paper.Transform.Position.Y) - _finger;
        var start = _finger;
        for (int i = 1; i <= steps; i++)
        {
            _finger = Vector2.Lerp(start, to - lift, i / (float)steps);
            Room.Fingers.DragTo(0, _finger);
            Room.Step(1);
        }
        // The paper trails the finger (and its lift may still be rising): bring it onto the point.
        Room.Step(10);
        var p = paper.Transform.Position;
        // Adds the remaining error: if the paper hangs 0.1 short of the point, the finger moves
        // 0.1 further, and the 15 frames let the paper follow.
        _finger += to - new Vector2(p.X, p.Y);
        Room.Fingers.DragTo(0, _finger);
        Room.Step(15);
    }

    /// <summary>Keeps the finger moving sideways, fast enough that the paper never rests.</summary>
    public void Wiggle(IOCustomBgPaper paper, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The direction flips every ten frames: 0 to 9 go right by 0.3 each, 10 to 19 go left,
            // so the finger is back at its start after 20 and strays at most 3 units. The count
            // restarts on each call, so two short calls in a row both go right.
            _finger += new Vector2((i / 10) % 2 == 0 ? 0.3f : -0.3f, 0);
            Room.Fingers.DragTo(0, _finger);
            Room.Step(1);
        }
    }

    public void Release()
    {
        Room.Fingers.Release(0);
        Room.Step(1);
    }

    /// <summary>
    /// Reads the renderer's values into a new block, so tests call it again after stepping to see
    /// the current circle.
    /// </summary>
    public static MaterialPropertyBlock Block(IESkinnedBG bg)
    {
        var block = new MaterialPropertyBlock();
        bg.GetComponent<SpriteRenderer>()!.GetPropertyBlock(block);
        return block;
    }

    public void Dispose() => Room.Dispose();
}

public sealed class PaperTests
{
    // The preview circle: resting grows it (after 0.4 s) up to twice the background's width, moving
    // shrinks it to a floor that a wall has lower than a floor, leaving sets it back.
    [Theory]
    [InlineData(BgType.Wall, "rest", 2 * PaperRoom.WallWidth)]
    [InlineData(BgType.Floor, "rest", 2 * PaperRoom.WallWidth)]
    [InlineData(BgType.Wall, "move", 1.2f)]
    [InlineData(BgType.Floor, "move", 1.8f)]
    [InlineData(BgType.Wall, "leave", 1.5f)]
    public void ThePreviewCircleFollowsHowThePaperIsHeld(BgType over, string how, float expected)
    {
        using var rig = new PaperRoom();
        var paper = rig.Paper();
        var bg = over == BgType.Wall ? (IESkinnedBG)rig.Wall : rig.Floor;
        var centre = new Vector2(0, bg.Transform.Position.Y);
        rig.PickUpAndCarry(paper, centre);
        Assert.Same(bg, paper.currentBg);
        Assert.Equal(2 * PaperRoom.WallWidth, paper.bgSize, 3);

        rig.Room.Step(30);
        float rested = paper.maskSize;
        Assert.True(paper.staticHoldTimer <= IOCustomBgPaper.HoldTimerCap + 1e-4f, $"hold timer {paper.staticHoldTimer}");
        switch (how)
        {
            case "rest":
                // The circle must still be well short of 60 here, so the next six frames measure
                // steady growth and not the cap.
                Assert.True(rested < expected - 5, $"rested {rested}");
                rig.Room.Step(6);
                Assert.Equal(rested + 42f * 6 / 60f, paper.maskSize, 1);
                // Two seconds at 42 a second could add 84, more than the full 60, so the circle
                // must have stopped at its limit.
                rig.Room.Step(120);
                break;
            case "move":
                rig.Room.Step(30);
                // Once the paper is on the move it loses 60 a second.
                rig.Wiggle(paper, 3);
                float moving = paper.maskSize;
                rig.Wiggle(paper, 6);
                Assert.Equal(moving - 60f * 6 / 60f, paper.maskSize, 1);
                // Another second of motion could take off 60, enough to bring the circle down to
                // the floor value of this background.
                rig.Wiggle(paper, 60);
                break;
            case "leave":
                rig.CarryTo(paper, new Vector2(0, 4.6f));
                Assert.Null(paper.currentBg);
                // The background's circle goes to 0 while the paper's own maskSize returns to 1.5.
                // The two agree only while hovering, which is why the last check leaves this case
                // out.
                Assert.Equal(0f, PaperRoom.Block(bg).GetFloat("_MaskSize"));
                break;
        }
        Assert.Equal(expected, paper.maskSize, 3);
        if (how != "leave") Assert.Equal(paper.maskSize, PaperRoom.Block(bg).GetFloat("_MaskSize"), 3);
    }

    [Fact]
    public void RestingGrowsTheCircleOnlyAfterFourTenthsOfASecond()
    {
        using var rig = new PaperRoom();
        var paper = rig.Paper();
        rig.PickUpAndCarry(paper, new Vector2(0, 2f));
        rig.Wiggle(paper, 30);
        Assert.Equal(1.2f, paper.maskSize, 3);
        // 20 frames are a third of a second, under the 0.4 s wait; the 30 after them make about
        // 0.83 s, well beyond it.
        rig.Room.Step(20);
        Assert.Equal(1.2f, paper.maskSize, 3);
        rig.Room.Step(30);
        Assert.True(paper.maskSize > 2f, $"mask {paper.maskSize}");
    }

    // The floor's box reaches the corners the trapezoid leaves out: there the paper neither enters
    // nor stays, though it overlaps the floor.
    [Fact]
    public void OutsideTheFloorsShapeAPaperDoesNotHoverIt()
    {
        using var rig = new PaperRoom();
        var paper = rig.Paper(BgPaperType.FloorPaper);
        // At y -0.4 the trapezoid reaches about x -8.9 (15 - 7 * 2.6 / 3) while the box reaches
        // -15, so x -12 lies in the box only.
        rig.PickUpAndCarry(paper, new Vector2(-12f, -0.4f));
        Assert.True(paper.currentBg == null, $"hovering {paper.currentBg?.Name} at {paper.Transform.Position}");
        Assert.Equal(0f, PaperRoom.Block(rig.Floor).GetFloat("_MaskSize"));

        rig.CarryTo(paper, new Vector2(0, -1.5f));
        Assert.Same(rig.Floor, paper.currentBg);
        rig.CarryTo(paper, new Vector2(-12f, -0.4f));
        Assert.Null(paper.currentBg);
        Assert.Equal(1.5f, paper.maskSize);
    }

    // Let go, the circle grows from its size at that moment at 40 a second; only when it covers the
    // whole background is the paper committed and the paper parked for good.
    [Theory]
    [InlineData(BgPaperType.WallPaper, BgType.Wall)]
    [InlineData(BgPaperType.WallPaper, BgType.Floor)]
    [InlineData(BgPaperType.FloorPaper, BgType.Wall)]
    [InlineData(BgPaperType.ColorPaper, BgType.Floor)]
    public void ReleasedOverABackgroundThePaperIsRevealedThenCommitted(BgPaperType kind, BgType over)
    {
        using var rig = new PaperRoom();
        // The cases include a wall paper on the floor and a floor paper on the wall: both are
        // committed like a matching pair.
        var paper = rig.Paper(kind);
        var bg = over == BgType.Wall ? (IESkinnedBG)rig.Wall : rig.Floor;
        rig.PickUpAndCarry(paper, new Vector2(1, bg.Transform.Position.Y));
        rig.Room.Step(40);
        float atRelease = paper.maskSize;
        // Kept before the release, because the paper is at x -40 one frame later and the circle's
        // centre is compared with this point.
        var dropped = paper.Transform.Position;
        rig.Room.Fingers.Release(0);
        rig.Room.Step(1);
        Assert.True(bg.IsRevealing);
        Assert.Equal(new Vector3(-40, 0, 0), paper.Transform.Position);
        float first = PaperRoom.Block(bg).GetFloat("_MaskSize");
        // Allows up to two frames of growth, 2 * 40 / 60 = 1.33, after the size read just before
        // the release.
        Assert.InRange(first, atRelease, atRelease + 2 * 40f / 60f + 1e-3f);
        rig.Room.Step(6);
        var block = PaperRoom.Block(bg);
        Assert.Equal(first + 40f * 6 / 60f, block.GetFloat("_MaskSize"), 2);
        var local = bg.Transform.InverseTransformPoint(dropped);
        Assert.Equal(local.X, block.GetVector("_MaskPos").X, 3);
        // Parked for the reveal, the paper is never written into the room's file.
        Assert.DoesNotContain(rig.Room.Root.ExportJSON()["items"].Children, i => i["name"].Value == paper.Name);

        // Two seconds at 40 a second could add 80, past the 60 needed, so the reveal has ended. By
        // then the background carries the paper's texture, colour and GUID, and its circle is back
        // at 0.
        rig.Room.Step(120);
        block = PaperRoom.Block(bg);
        Assert.False(bg.IsRevealing);
        Assert.Equal(0f, block.GetFloat("_MaskSize"));
        Assert.Same(paper.CustomPaperSprite!.Texture, block.GetTexture("_MainTex"));
        Assert.Equal(paper.textureColor.ToHex(), block.GetColor("_Color_MainTex").ToHex());
        Assert.Equal(paper.bgPaperGuid, bg.customPaperGuid);
        Assert.Same(paper, bg.currBgPaper);
        Assert.Null(paper.BoundSystem);
        Assert.Contains(rig.Room.Events("CR_ObjectSpawned"), e => e.StartsWith("Category_01="));
    }

    [Fact]
    public void APaperLetGoOverNothingIsGone()
    {
        using var rig = new PaperRoom();
        var paper = rig.Paper();
        rig.PickUpAndCarry(paper, new Vector2(-12, 4.5f));
        Assert.Null(paper.currentBg);
        Assert.True(paper.warningRenderer == null || paper.warningRenderer.GameObject.ActiveSelf);
        rig.Release();
        rig.Room.Step(1);
        Assert.False(paper.IsAlive);
        Assert.Empty(rig.Room.Events("CR_ObjectSpawned"));
    }

    [Fact]
    public void APaperDroppedWhileTheBackgroundRevealsIsDestroyedButStillCounted()
    {
        using var rig = new PaperRoom();
        var first = rig.Paper(guid: "dots");
        rig.PickUpAndCarry(first, new Vector2(0, 2));
        rig.Release();
        var second = rig.Paper(guid: "stripes");
        // Four steps instead of 20 shorten the drag to 30 + 4 + 10 + 15 = 59 frames, about a
        // second, so the wall is still revealing dots when the second paper is let go.
        rig.PickUpAndCarry(second, new Vector2(2, 2), steps: 4);
        Assert.True(rig.Wall.IsRevealing);
        rig.Release();
        rig.Room.Step(1);

        Assert.False(second.IsAlive);
        rig.Room.Step(120);
        Assert.Equal("dots", rig.Wall.customPaperGuid);
        Assert.Equal(2, rig.Room.Events("CR_ObjectSpawned").Length);
    }

    [Fact]
    public void AfterThreeApplicationsOnlyTheLastTwoPapersAreKept()
    {
        using var rig = new PaperRoom();
        var papers = new List<IOCustomBgPaper>();
        foreach (var guid in new[] { "one", "two", "three" })
        {
            var paper = rig.Paper(guid: guid);
            papers.Add(paper);
            rig.PickUpAndCarry(paper, new Vector2(0, 2));
            rig.Release();
            // Two seconds let each reveal finish; a paper dropped during the one before would be
            // destroyed instead of applied.
            rig.Room.Step(120);
        }
        // Each commit moves the papers along: three is now current, two is previous, and one,
        // which was previous, is destroyed.
        Assert.False(papers[0].IsAlive);
        Assert.True(papers[1].IsAlive);
        Assert.Same(papers[1], rig.Wall.prevBgPaper);
        Assert.Same(papers[2], rig.Wall.currBgPaper);
        Assert.Equal("three", rig.Wall.customPaperGuid);
    }

    // A pause (or leaving the room) during a reveal saves the background's new paper, and no paper
    // object lands among the room's things.
    [Fact]
    public void APauseDuringARevealSavesThePaperAndNoPaperObject()
    {
        using var rig = new PaperRoom();
        rig.Room.Root.creator.skinnedBgs = [rig.Wall, rig.Floor];
        var paper = rig.Paper(guid: "dots");
        rig.PickUpAndCarry(paper, new Vector2(0, 2));
        rig.Release();
        // Five frames add only about 3.3 to the circle, so the save happens while the reveal is
        // still running.
        rig.Room.Step(5);
        Assert.True(rig.Wall.IsRevealing);
        var data = rig.Room.Root.ExportJSON();
        rig.Room.Root.creator.SaveSkinnedBGData(data);

        Assert.DoesNotContain(data["items"].Children, i => i["name"].Value == paper.Name);
        // The saved GUID and colour are already those of the new paper, although the circle has
        // not covered the wall yet.
        Assert.Equal("dots", data["SkinnedBG"]["Wall"]["spriteGuid"].Value);
        Assert.Equal(paper.textureColor.ToHex(), data["SkinnedBG"]["Wall"]["customColor"].ReadColor().ToHex());
    }
}

/// <summary>The shipped rooms with papered backgrounds: their packed files paper them, so a first visit is not white.</summary>
public sealed class ShippedPaperTests
{
    [Theory]
    [InlineData("Apartment", 2)]
    [InlineData("Kitchen", 2)]
    [InlineData("Playroom", 2)]
    [InlineData("PebbleLoft", 4)]
    public void AFirstVisitShowsThePackedPapersNotWhite(string scene, int backgrounds)
    {
        using var room = new ShippedRoom(scene);
        var bgs = room.Root.creator.GetSkinnedBgs().Where(b => b != null && b.IsAlive).ToArray();
        Assert.Equal(backgrounds, bgs.Length);
        Assert.Contains(bgs, b => b!.bgType == BgType.Wall);
        Assert.Contains(bgs, b => b is IESkinnedGround { shapeCollider: not null });
        foreach (var bg in bgs)
        {
            Assert.NotEqual(SceneCreatorPaletteData.whiteSpriteGuid, bg!.customPaperGuid);
            var main = PaperRoom.Block(bg).GetTexture("_MainTex");
            Assert.NotNull(main);
            // The shader must hold the very texture object of the renderer's sprite; a separate
            // texture with equal pixels would fail.
            Assert.Same(bg.bgRenderer!.Sprite!.Texture, main);
        }
        Assert.DoesNotContain(room.Log.Problems, p => p.Message.Contains("IESkinnedBG"));
    }

    // A saved paper this game does not have shows white but keeps its GUID, so the file is not changed by a visit.
    [Fact]
    public void ASavedPaperThatDoesNotLoadShowsWhiteAndIsWrittenBackUnchanged()
    {
        using var room = new ShippedRoom("PebbleLoft");
        var wall = room.Root.creator.GetSkinnedBgs().First(b => b!.bgType == BgType.Wall)!;
        const string unknown = "0123456789abcdef0123456789abcdef";
        wall.FromJSON(new JSONObject { [wall.Name] = new JSONObject { ["spriteGuid"] = unknown, ["customColor"] = "FF8000FF" } });
        Assert.Equal(unknown, wall.customPaperGuid);
        // GUID and picture part ways here: the field keeps the unknown GUID while the renderer
        // shows the sprite named white.
        Assert.Equal("white", wall.bgRenderer!.Sprite!.Name);
        var saved = wall.ToJSON(null)!;
        Assert.Equal(unknown, saved["spriteGuid"].Value);
        Assert.Equal("FF8000FF", saved["customColor"].ReadColor().ToHex());
        // The colour goes in as hex and comes out as text that opens with a brace, which ReadColor
        // turns back into the same hex.
        Assert.StartsWith("{", saved["customColor"].Value);
    }
}
