/*
 * Checks how the older wallpaper and floorpaper rolls are dragged, applied and saved. NookRig
 * builds a wall and a floor in a bare location, Roll adds a roll, and Carry brings it over a
 * background and leaves the finger down, so a test must release it to apply the paper. Sixty steps
 * count as one second, which turns the rates into exact sizes. The last class repeats the saving
 * part in the shipped reading nook, applying the paper directly.
 */
using System.Numerics;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>The older papers: a roll papers only the background it is made for, and is used up either way.</summary>
public sealed class OlderPaperTests
{
    private sealed class NookRig : IDisposable
    {
        public readonly Location Room = new(record: """{"playMode": true}""");
        public readonly IESkinnedWall Wall;
        public readonly IESkinnedFloor Floor;
        private Vector2 _finger;

        /// <summary>
        /// The wall spans heights 0.5 to 3.5 and the floor -3 to 0. They do not overlap, so a roll
        /// centred on one is not over the other.
        /// </summary>
        public NookRig()
        {
            Wall = Room.Add<IESkinnedWall>("Wall", new Vector2(0, 2f), z: 60, size: new Vector2(30, 3), setup: w => Renderer(w.GameObject, 30, 3));
            Floor = Room.Add<IESkinnedFloor>("Floor", new Vector2(0, -1.5f), z: 60, size: new Vector2(30, 3), setup: f => Renderer(f.GameObject, 30, 3));
            Room.Step(2);
        }

        /// <summary>
        /// Four pixels make one unit, so 30 by 3 becomes a 120 by 12 texture that covers the
        /// background exactly. The name "plain" is how a test later recognises an unpapered one.
        /// </summary>
        private static void Renderer(PebbleTown.Platform.Core.GameObject go, int w, int h)
        {
            var texture = new CpuTexture(w * 4, h * 4, "plain");
            texture.Fill(new Rgba32(255, 255, 255, 255));
            go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, Sprite.CenterPivot, 4f, "plain");
        }

        /// <summary>
        /// The roll starts at height 4.5, above the wall's upper edge, so it touches neither
        /// background. Its picture name and template GUID are what a papered background must show
        /// and save.
        /// </summary>
        public T Roll<T>() where T : OlderPaper, new()
        {
            var roll = Room.Add<T>("Roll", new Vector2(-7, 4.5f), z: -5, size: new Vector2(0.6f, 0.6f), setup: r =>
            {
                var texture = new CpuTexture(8, 8, "roll picture");
                texture.Fill(new Rgba32(120, 200, 160, 255));
                r.GameObject.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, Sprite.CenterPivot, 8f, "roll picture");
                r.templateGuid = "roll";
            });
            return roll;
        }

        public void Carry(IObject roll, Vector2 to)
        {
            var p = roll.Transform.Position;
            _finger = new Vector2(p.X, p.Y);
            Room.Fingers.Press(0, _finger);
            Room.Step(30);
            var start = _finger;
            // A held roll rides away from the finger. This offset is measured after the lift and
            // taken off the target, so that the roll, not the finger, arrives there.
            var lift = new Vector2(roll.Transform.Position.X, roll.Transform.Position.Y) - _finger;
            for (int i = 1; i <= 20; i++)
            {
                _finger = Vector2.Lerp(start, to - lift, i / 20f);
                Room.Fingers.DragTo(0, _finger);
                Room.Step(1);
            }
            Room.Step(10);
            p = roll.Transform.Position;
            // Corrects what error is left: a roll resting 0.2 too far right moves the finger 0.2
            // left.
            _finger += to - new Vector2(p.X, p.Y);
            Room.Fingers.DragTo(0, _finger);
            Room.Step(15);
        }

        public void Dispose() => Room.Dispose();
    }

    [Theory]
    [InlineData("wall", "wall", true)]
    [InlineData("wall", "floor", false)]
    [InlineData("floor", "floor", true)]
    [InlineData("floor", "wall", false)]
    public void ARollPapersOnlyItsOwnKindOfBackgroundAndIsUsedUp(string roll, string over, bool papers)
    {
        using var rig = new NookRig();
        OlderPaper paper = roll == "wall" ? rig.Roll<IOWallpaper>() : rig.Roll<IOFloorpaper>();
        Assert.Equal(2.5f, paper.elevationOffset);
        OlderSkinnedBackground bg = over == "wall" ? rig.Wall : rig.Floor;
        rig.Carry(paper, new Vector2(0, bg.Transform.Position.Y));
        Assert.Equal(papers, paper.HoverInteractor == bg);
        rig.Room.Fingers.Release(0);
        rig.Room.Step(2);
        Assert.False(paper.IsAlive);
        // The paper spreads as a growing circle, so the sprite is read only after ample time to
        // cover the whole width.
        rig.Room.Step(400);

        var sprite = bg.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(papers ? "roll picture" : "plain", sprite.Name);
        Assert.Equal(papers ? "roll" : "", bg.ToJSON(null)!.Value);
        // The older set saves the bare GUID as a string, not as an object with fields.
        Assert.IsType<JSONString>(bg.ToJSON(null));
    }

    // Rested more than 0.6 s the circle grows at 25 a second; moving it shrinks at 40 down to 1.5 for a
    // wall roll and 1.8 for a floor roll; the hold timer stops at one second.
    [Theory]
    [InlineData("wall", 1.5f)]
    [InlineData("floor", 1.8f)]
    public void TheOlderCircleGrowsAndShrinksAtItsOwnRates(string roll, float minimum)
    {
        using var rig = new NookRig();
        OlderPaper paper = roll == "wall" ? rig.Roll<IOWallpaper>() : rig.Roll<IOFloorpaper>();
        OlderSkinnedBackground bg = roll == "wall" ? rig.Wall : rig.Floor;
        rig.Carry(paper, new Vector2(0, bg.Transform.Position.Y));
        rig.Room.Step(60);
        Assert.Equal(OlderPaper.HoldTimerCap, paper.staticHoldTimer, 3);
        float rested = paper.maskSize;
        rig.Room.Step(6);
        // Six steps are a tenth of a second, so the circle must have grown by 2.5.
        Assert.Equal(rested + 25f * 6 / 60f, paper.maskSize, 2);
        for (int i = 0; i < 60; i++)
        {
            // A zigzag between 0 and 3 that moves 0.3 on every step, turns included, so the roll
            // never rests and the circle keeps shrinking. The finger stays 2.5 below the
            // background's centre, matching the roll's elevationOffset.
            rig.Room.Fingers.DragTo(0, new Vector2((i / 10) % 2 == 0 ? 0.3f * (i % 10) : 3 - 0.3f * (i % 10), bg.Transform.Position.Y - 2.5f));
            rig.Room.Step(1);
        }
        Assert.Equal(minimum, paper.maskSize, 3);
    }
}

/// <summary>The reading nook keeps the older set: its rolls come from its packed file, its papers as bare GUIDs.</summary>
public sealed class ReadingNookPaperTests
{
    [Fact]
    public void ThePaperOfAnOlderWallComesBackFromItsBareGuid()
    {
        using var room = new ShippedRoom("ReadingNook");
        var roll = room.All<IOWallpaper>().Single();
        Assert.NotEmpty(roll.PreferredGuid);
        Assert.Single(room.All<IOFloorpaper>());
        var wall = room.One<IESkinnedWall>();
        // Starts the circle directly at the wall's centre with size 1.5, without carrying the roll
        // there.
        wall.ApplyWallPaper(1.5f, roll.WallPaperSprite, wall.Transform.Position, roll.PreferredGuid);
        // Four widths of the wall at 25 a second.
        room.Step(240);
        Assert.Same(roll.WallPaperSprite, wall.wallRenderer!.Sprite);

        var data = room.SaveAndReopen();
        Assert.Equal(roll.PreferredGuid, data["SceneItems"][wall.Name].Value);
        var again = room.One<IESkinnedWall>();
        // A different wall object proves that the GUID and the picture were restored from the save
        // and not simply left in memory.
        Assert.NotSame(wall, again);
        Assert.Equal(roll.PreferredGuid, again.currentWallpaperGuid);
        Assert.Equal(roll.WallPaperSprite!.Name, again.wallRenderer!.Sprite!.Name);
        Assert.Empty(room.Log.Problems);
    }
}
