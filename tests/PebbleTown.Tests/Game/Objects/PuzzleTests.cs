/*
 * Tests a tile-swapping puzzle that locks a basket until it is solved. Build sets up the frame,
 * its tiles and a basket holding a toy, then steps the room so that the frame shuffles the tiles
 * and disables the colliders behind it. Play consists of two taps: the first selects a tile, the
 * second swaps it with another, and steps must pass before the swap has landed. Tests read tile
 * positions against each tile's InitialPosition to tell whether it is home. SwapOneHome uses the
 * same rule to solve the puzzle one tile at a time.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

public sealed class PuzzleTests
{
    private sealed class Puzzle
    {
        public PuzzleFrame Frame = null!;
        public List<PuzzlePiece> Tiles = new();
        public IOBasket Basket = null!;
        public Toy InBasket = null!;
        /// <summary>
        /// Raised by the frame's onPuzzleSolved listener, so tests can tell a single signal from
        /// none or several.
        /// </summary>
        public int Solved;
        public GameObject Selection = null!;
    }

    /// <summary>A frame of side x side tiles 1.2 apart, a basket with a toy behind it; the tiles vanish when solved.</summary>
    private static Puzzle Build(Location at, int side = 3, bool samePlace = false)
    {
        var p = new Puzzle();
        p.Basket = at.Add<IOBasket>("Basket", new Vector2(5, -2), size: new Vector2(2, 1));
        p.InBasket = at.Toy("Ball", new Vector2(5, -2), z: -0.5f);
        // The toy is hung in the basket's slot, so locking the basket has to reach its contents
        // too.
        p.InBasket.Transform.SetParent(p.Basket.Slot, worldPositionStays: true);
        p.Frame = at.Add<PuzzleFrame>("Puzzle", Vector2.Zero, size: new Vector2(4, 4), setup: f =>
        {
            for (int i = 0; i < side * side; i++)
            {
                // Row by row from the top left: with side 3, tile 5 has column 2 and row 1 and
                // lands at (1.2, 0).
                var place = samePlace ? Vector2.Zero : new Vector2((i % side - 1) * 1.2f, (1 - i / side) * 1.2f);
                p.Tiles.Add(at.Add<PuzzlePiece>($"Tile{i}", place, parent: f.Transform, bind: false));
            }
            f.PuzzlePieces = p.Tiles;
            f.childEntities = [p.Basket.GameObject];
            p.Selection = new GameObject("Selection");
            p.Selection.Transform.SetParent(f.Transform, worldPositionStays: false);
            p.Selection.SetActive(false);
            f.selectionSprite = p.Selection;
            f.onCompleteDisablePiece = true;
            f.onPuzzleSolved.AddListener(() => p.Solved++);
        });
        // The tiles were added with bind: false, so they are given their room here, once the frame
        // is complete.
        foreach (var t in p.Tiles) t.SetISystem(at.Root);
        at.Step(2);
        return p;
    }

    private static Vector2 At(PuzzlePiece t) => new(t.Transform.Position.X, t.Transform.Position.Y);

    /// <summary>
    /// A squared distance under 1e-6 means within 0.001 of the home place, which absorbs rounding
    /// from the movement.
    /// </summary>
    private static bool Home(PuzzlePiece t) => Vector2.DistanceSquared(At(t), t.InitialPosition) < 1e-6f;

    /// <summary>Swaps the first tile that is not home with the one on its place; false when all are home.</summary>
    private static bool SwapOneHome(Location at, Puzzle p)
    {
        var away = p.Tiles.FirstOrDefault(t => !Home(t));
        if (away == null) return false;
        // Relies on the tiles having settled on the grid: First throws if no tile is on that
        // place, hence the steps at the end of each swap.
        var onItsPlace = p.Tiles.First(t => Vector2.DistanceSquared(At(t), away.InitialPosition) < 1e-6f);
        away.OnTap(Vector2.Zero, 0);
        onItsPlace.OnTap(Vector2.Zero, 0);
        at.Step(12);
        return true;
    }

    [Fact]
    public void SetUpShufflesTheTilesAndLocksWhatIsBehind()
    {
        using var at = new Location();
        var p = Build(at);
        Assert.Contains(p.Tiles, t => !Home(t));
        // Sorted alike, the home places and the current ones must match, which shows that the
        // shuffle only exchanges places and neither loses nor doubles one.
        Assert.Equal(p.Tiles.Select(t => t.InitialPosition).OrderBy(v => v.X).ThenBy(v => v.Y),
            p.Tiles.Select(At).OrderBy(v => v.X).ThenBy(v => v.Y));
        Assert.False(p.Basket.TouchCollider.Enabled);
        Assert.False(p.InBasket.TouchCollider.Enabled);
        Assert.Equal(0, p.Solved);
    }

    [Fact]
    public void TappingTheSelectedTileAgainDeselectsIt()
    {
        using var at = new Location();
        var p = Build(at);
        var before = p.Tiles.Select(At).ToList();
        p.Tiles[0].OnTap(Vector2.Zero, 0);
        Assert.True(p.Selection.ActiveSelf);
        Assert.Same(p.Tiles[0].Transform, p.Selection.Transform.Parent);

        p.Tiles[0].OnTap(Vector2.Zero, 0);
        at.Step(12);
        // The second tap clears the selection instead of swapping the tile with itself, so the
        // positions stay as they were.
        Assert.Null(p.Frame._firstObj);
        Assert.False(p.Selection.ActiveSelf);
        Assert.Equal(before, p.Tiles.Select(At));
    }

    [Fact]
    public void ATapDuringASwapIsIgnoredAndTheSwapLandsOnTheGrid()
    {
        using var at = new Location();
        var p = Build(at);
        var (a, b, c) = (p.Tiles[0], p.Tiles[1], p.Tiles[2]);
        var (atA, atB, atC) = (At(a), At(b), At(c));
        a.OnTap(Vector2.Zero, 0);
        b.OnTap(Vector2.Zero, 0);
        // Four steps leave the swap still under way, which is the moment the third tap has to be
        // ignored.
        at.Step(4);
        Assert.True(p.Frame.IsSwapping);
        c.OnTap(Vector2.Zero, 0);
        at.Step(12);

        Assert.False(p.Frame.IsSwapping);
        // Compared exactly, so the tiles must end on the grid places themselves, not merely near
        // them.
        Assert.Equal((atB, atA, atC), (At(a), At(b), At(c)));
        Assert.Null(p.Frame._firstObj);
        Assert.False(p.Selection.ActiveSelf);
    }

    [Fact]
    public void TheSolvingSwapSignalsOnceHidesTheTilesAndFreesTheBasket()
    {
        using var at = new Location();
        var p = Build(at);
        int swaps = 0;
        // Each swap brings at least one tile home and moves none that is already there. The last
        // swap settles two at once, so nine tiles need at most eight.
        while (SwapOneHome(at, p))
        {
            swaps++;
            // The signal must come with the swap that completes the picture, neither earlier nor
            // later.
            Assert.Equal(p.Tiles.All(Home) ? 1 : 0, p.Solved);
            Assert.True(swaps < 9, "a 3 x 3 puzzle is solved in at most 8 swaps");
        }
        at.Step(2);

        Assert.Equal(1, p.Solved);
        Assert.True(p.Frame._isPuzzleSolved);
        Assert.All(p.Tiles, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.True(p.Basket.TouchCollider.Enabled);
        Assert.True(p.InBasket.TouchCollider.Enabled);

        // Solved is final: taps change nothing.
        p.Tiles[0].OnTap(Vector2.Zero, 0);
        Assert.Null(p.Frame._firstObj);
        Assert.Equal(1, p.Solved);
    }

    [Fact]
    public void AShuffleThatComesOutSolvedIsReshuffledWithoutSignalling()
    {
        using var at = new Location();
        var p = Build(at, side: 1);
        // One tile: not a puzzle at all.
        Assert.True(p.Frame._isPuzzleSolved);

        using var two = new Location();
        var q = Build(two, side: 2);
        // Four tiles have 24 orders, one of them solved, so a uniform shuffle would come out
        // solved now and then; repeating it gives the reshuffle a chance to be needed.
        for (int i = 0; i < 12; i++)
        {
            q.Frame.RandomizePuzzle();
            Assert.Contains(q.Tiles, t => !Home(t));
        }
        Assert.Equal(0, q.Solved);
    }

    [Fact]
    public void TilesOnOnePlaceAreNotShuffledAndCountAsSolved()
    {
        // Capture starts before Build, because the message is logged while the puzzle is being set
        // up.
        using var log = Log.Capture();
        using var at = new Location();
        var p = Build(at, side: 2, samePlace: true);
        at.Step(2);
        Assert.True(p.Frame._isPuzzleSolved);
        // Counting as solved also leaves the basket usable, so a puzzle that cannot be shuffled
        // does not lock it for good.
        Assert.True(p.Basket.TouchCollider.Enabled);
        Assert.True(log.Contains("counts as solved"));
        p.Tiles[0].OnTap(Vector2.Zero, 0);
        Assert.Null(p.Frame._firstObj);
    }
}
