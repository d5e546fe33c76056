/*
 * Tests tools that act on whatever they are held over, from the action chain up to finished rooms.
 * The hover data on the root says which targets a tool accepts and which effect belongs to each; a
 * tool passes enter, hover and exit on to its actions, and a refusal ends the chain. Most tests
 * set the data first, then add the tool with its actions, and call the hover methods directly or
 * move a simulated finger. The scripted types at the top replace real actions, targets and
 * effects. The last two classes repeat the main cases in shipped rooms, with real animations and
 * input.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Game.Everyday;

namespace PebbleTown.Tests.Game.Core;

/// <summary>An action that answers as told and writes what it was asked into a shared journal.</summary>
public sealed class ScriptedAction : HoverAction
{
    public string label = "";
    public bool enterAnswer = true;
    public bool hoverAnswer = true;
    /// <summary>
    /// Several actions share one list, so it shows the order between them; with null nothing is
    /// recorded.
    /// </summary>
    public List<string>? journal;

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        // The entry is written before the answer is given, so a refusing action still appears in
        // the journal.
        journal?.Add("enter " + label);
        return enterAnswer;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor)
    {
        journal?.Add("hover " + label);
        return hoverAnswer;
    }

    /// <summary>
    /// An exit has no answer and so cannot stop the chain.
    /// </summary>
    public override void OnExit(IOHover interactee, IEntity interactor) => journal?.Add("exit " + label);
}

/// <summary>A thing of any kind for a tool to hover.</summary>
public sealed class KindTarget : IEntity
{
    /// <summary>
    /// Init copies this into id, so a test has to set it in the setup callback; changing it
    /// afterwards leaves the id as it was.
    /// </summary>
    public int kind = ID.DRAWINGBOARD;

    public override void Init() => id = kind;
}

/// <summary>A figure's hair reduced to what the hair tools use.</summary>
public sealed class FixtureHair : IEntity, IHoverHair
{
    /// <summary>
    /// Starts white, the colour for which the scissor effect turns black.
    /// </summary>
    public Color front = Color.White, back = Color.White;
    public bool inPalette;

    public override void Init() => id = ID.CHARACTER_HAIR;

    public Color FrontHairColor => front;
    public Color BackHairColor => back;
    public bool IsInCharacterPalette => inPalette;
    public void FrontHairColorChange(Color color) => front = color;
    public void BackHairColorChange(Color color) => back = color;
}

/// <summary>Hover data whose effect paths name effects made in the test instead of content.</summary>
public sealed class FixedEffects : HoverDataScriptable
{
    /// <summary>
    /// Keyed by the path used in the hover data; fill it before the tool is added, since effects
    /// are looked up at set-up.
    /// </summary>
    public readonly Dictionary<string, ParticleSystem> effects = new();

    /// <summary>
    /// Null for a null path and for a path that is not in the dictionary, which is how a missing
    /// effect is simulated.
    /// </summary>
    public override ParticleSystem? GetParticleEffect(string? path) => path != null ? effects.GetValueOrDefault(path) : null;
}

public sealed class HoverToolTests
{
    /// <summary>
    /// Keeps the targets in the order given and does not remove repeats, which the test of the
    /// hover data relies on.
    /// </summary>
    private static HoverData Entry(ID.HoverID tool, params (ID.HoverID target, string path)[] targets) => new()
    {
        interacteeID = tool,
        interactorHoverData = targets.Select(t => new InteractorHoverData { id = t.target, particleEffectPath = t.path }).ToList(),
    };

    /// <summary>
    /// Replaces the hover data of the room's root. Call it before adding a tool, because the tool
    /// takes its target list from there when it is set up.
    /// </summary>
    private static T Data<T>(Location loc, params HoverData[] entries) where T : HoverDataScriptable, new()
    {
        var data = new T { hoverData = entries.ToList() };
        loc.Root.hoverDataScriptable = data;
        return data;
    }

    /// <summary>A tool of this hover id whose actions are added (in order, on its own object) before its set-up.</summary>
    private static IOHover Tool(Location loc, ID.HoverID hoverId, Vector2 at, Action<GameObject>? actions = null, Vector2? size = null) =>
        loc.Add<IOHover>("Tool", at, 0f, size ?? new Vector2(0.5f, 0.5f), setup: t =>
        {
            t.entityID = hoverId;
            actions?.Invoke(t.GameObject);
        });

    private static ScriptedAction Scripted(GameObject on, string label, List<string> journal, bool enter = true, bool hover = true)
    {
        var a = on.AddComponent<ScriptedAction>();
        a.label = label;
        a.journal = journal;
        a.enterAnswer = enter;
        a.hoverAnswer = hover;
        return a;
    }

    // ---- the chain ----

    [Theory]
    [InlineData("enter", "ttt", true, "enter A, enter B, enter C")]
    [InlineData("enter", "tft", false, "enter A, enter B")]
    [InlineData("enter", "ftt", false, "enter A")]
    [InlineData("hover", "ttt", true, "hover A, hover B, hover C")]
    [InlineData("hover", "ttf", false, "hover A, hover B, hover C")]
    [InlineData("hover", "tft", false, "hover A, hover B")]
    public void TheChainStopsAtTheFirstRefusalAndEveryActionHearsTheExit(string phase, string answers, bool expected, string asked)
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Crayon, (ID.HoverID.DrawingBoard, "none")));
        var journal = new List<string>();
        var tool = Tool(loc, ID.HoverID.Crayon, new Vector2(0, 0), go =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The letters apply to the phase under test, and the other phase keeps answering
                // yes. With "tft" in the hover phase A agrees, B refuses, C is not asked, and the
                // tool answers false.
                bool yes = answers[i] == 't';
                Scripted(go, ((char)('A' + i)).ToString(), journal, enter: phase != "enter" || yes, hover: phase != "hover" || yes);
            }
        });
        var board = loc.Add<KindTarget>("Board", new Vector2(3, 0));

        bool answer = phase == "enter" ? tool.OnHoverEnter(board) : tool.OnHover(board);
        Assert.Equal(expected, answer);
        Assert.Equal(asked, string.Join(", ", journal));

        journal.Clear();
        // An action that was never asked because an earlier one refused still gets the exit, so an
        // action must cope with an exit that had no enter.
        tool.OnHoverExit(board);
        Assert.Equal("exit A, exit B, exit C", string.Join(", ", journal));
    }

    /// <summary>
    /// The actions are added in the order wax, tip, own, the reverse of the expected one, so the
    /// result can only come from the hierarchy: the tool's own object first, then child, then
    /// grandchild. The inactive grandchild is included.
    /// </summary>
    [Fact]
    public void ActionsRunInHierarchyOrderAndAreSetUpWithTheToolAndItsHoverId()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Crayon, (ID.HoverID.DrawingBoard, "none")));
        var journal = new List<string>();
        ScriptedAction? own = null, child = null, grandchild = null;
        var tool = Tool(loc, ID.HoverID.Crayon, Vector2.Zero, go =>
        {
            var c = new GameObject("Tip");
            c.Transform.SetParent(go.Transform, false);
            var g = new GameObject("Wax");
            g.Transform.SetParent(c.Transform, false);
            g.SetActive(false);
            grandchild = Scripted(g, "wax", journal);
            child = Scripted(c, "tip", journal);
            own = Scripted(go, "own", journal);
        });

        Assert.Equal(new HoverAction[] { own!, child!, grandchild! }, tool.hoverActions);
        Assert.All(tool.hoverActions!, a => Assert.Same(tool, a.hoverEntity));
        Assert.All(tool.hoverActions!, a => Assert.Same(loc.Root, a.iSystem));
        Assert.Equal((int)ID.HoverID.Crayon, tool.id);
        tool.OnHoverEnter(loc.Add<KindTarget>("Board", new Vector2(3, 0)));
        Assert.Equal("enter own, enter tip, enter wax", string.Join(", ", journal));
    }

    [Fact]
    public void OnlyListedTargetKindsReachTheActionsAndJoinTheReleaseFilter()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Gun, (ID.HoverID.TargetPractice, "none")));
        var journal = new List<string>();
        var gun = Tool(loc, ID.HoverID.Gun, Vector2.Zero, go => Scripted(go, "A", journal));
        // The hover data has no entry for the crayon, so its target list is empty, its release
        // filter does not match and its action is never asked.
        var unlisted = Tool(loc, ID.HoverID.Crayon, new Vector2(1, 0), go => Scripted(go, "B", journal));
        var target = loc.Add<KindTarget>("Target", new Vector2(3, 0), setup: t => t.kind = ID.TARGET_PRACTICE);
        var board = loc.Add<KindTarget>("Board", new Vector2(3, 2));

        Assert.True(gun.onReleaseFilter.IsMatch(ID.TARGET_PRACTICE));
        // The board is a valid entity but not listed for the gun, so the tool refuses before its
        // action hears of it.
        Assert.False(gun.OnHoverEnter(board));
        Assert.Empty(unlisted.interactorIDs);
        Assert.False(unlisted.onReleaseFilter.IsMatch(ID.TARGET_PRACTICE));
        Assert.False(unlisted.OnHoverEnter(target));
        Assert.Empty(journal);
        Assert.True(gun.OnHoverEnter(target));
        Assert.Equal("enter A", string.Join(", ", journal));
    }

    [Fact]
    public void AToolWithoutActionsHoversItsTargetsAndAToolNotYetSetUpEndsAHover()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Crayon, (ID.HoverID.DrawingBoard, "")));
        var tool = Tool(loc, ID.HoverID.Crayon, Vector2.Zero);
        var board = loc.Add<KindTarget>("Board", new Vector2(3, 0));
        Assert.True(tool.OnHoverEnter(board));
        Assert.True(tool.OnHover(board));

        // This component has been through no set-up by a location and has no target list, so it
        // answers false, which ends a hover.
        var bare = new GameObject("Bare").AddComponent<IOHover>();
        Assert.False(bare.OnHover(board));
    }

    [Fact]
    public void ARefusedHoverStepEndsTheDragHoverAndEveryActionHearsTheExit()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Crayon, (ID.HoverID.DrawingBoard, "none")));
        var journal = new List<string>();
        ScriptedAction? second = null;
        var tool = Tool(loc, ID.HoverID.Crayon, new Vector2(-4, 0), go =>
        {
            Scripted(go, "A", journal);
            second = Scripted(go, "B", journal);
            Scripted(go, "C", journal);
        });
        // Three units wide around x = 2, the board reaches from 0.5 to 3.5, so the finger ends in
        // its middle.
        var board = loc.Add<KindTarget>("Board", new Vector2(2, 0), size: new Vector2(3, 3));

        loc.Fingers.Press(0, new Vector2(-4, 0));
        loc.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 0.6 bring the finger from -4 to 2, one frame each, as a real drag
            // would.
            loc.Fingers.DragTo(0, new Vector2(-4 + 0.6f * i, 0));
            loc.Step();
        }
        // Gives the carried tool time to arrive over the board and begin the hover.
        loc.Step(30);
        Assert.Same(board, tool.HoverInteractor);
        Assert.Contains("enter C", journal);

        journal.Clear();
        second!.hoverAnswer = false;
        // Moving on by 0.1 keeps the tool over the board, so the hover ends because B refuses and
        // not because the target was left.
        loc.Fingers.DragTo(0, new Vector2(2.1f, 0));
        loc.Step(2);
        // The order is fixed for the first five entries only; the tool is still over the board,
        // and the second frame may add more.
        Assert.Equal(new[] { "hover A", "hover B", "exit A", "exit B", "exit C" }, journal.Take(5));
        Assert.DoesNotContain("hover C", journal);
    }

    // ---- hover data ----

    [Fact]
    public void HoverDataKeepsRepeatsInItsTargetListAndTheFirstEffectOfATarget()
    {
        using var loc = new Location();
        var a = new GameObject("fxA").AddComponent<ParticleSystem>();
        var b = new GameObject("fxB").AddComponent<ParticleSystem>();
        // Scissor has two entries. Only the first is used: the result has its five targets, with
        // the repeated hair kept twice, and nothing from the later entry for Eatable.
        var data = Data<FixedEffects>(loc,
            Entry(ID.HoverID.Knife, (ID.HoverID.Eatable, "fx/knife")),
            Entry(ID.HoverID.Scissor, (ID.HoverID.CharacterHair, "fx/a"), (ID.HoverID.CharacterHair, "fx/b"), (ID.HoverID.DrawingBoard, "none"),
                (ID.HoverID.TargetPractice, ""), (ID.HoverID.Sculpture, "fx/missing")),
            Entry(ID.HoverID.Scissor, (ID.HoverID.Eatable, "fx/b")));
        data.effects["fx/a"] = a;
        data.effects["fx/b"] = b;

        Assert.Equal(new[] { 503, 503, 30, 56, 75 }, data.GetInteractorsID(ID.HoverID.Scissor));
        Assert.Empty(data.GetInteractorsID(ID.HoverID.Gun));
        var vfx = data.GetInteractorVfxData(ID.HoverID.Scissor);
        // Targets with the path "none" or an empty path get no key at all. The sculpture, 75,
        // names an effect that cannot be found, so its key stays with a null value. Code reading
        // this table must expect both cases.
        Assert.Equal(new[] { 75, 503 }, vfx.Keys.Order());
        // Hair is listed with two effects and the first one wins.
        Assert.Same(a, vfx[503]);
        Assert.Null(vfx[75]);
    }

    // ---- drawing ----

    [Theory]
    [InlineData(61f, 0.05f, 60)]
    [InlineData(200f, 0.05f, 60)]
    [InlineData(60f, 0.05f, 60)]
    [InlineData(2.5f, 0.05f, 3)]
    [InlineData(0f, 0.05f, 0)]
    [InlineData(1f, 0f, 0)]
    [InlineData(0f, 0f, 0)]
    public void ADrawMovePaintsOneStampPerSpacingBegunAtMostSixty(float spacings, float spacing, int stamps)
    {
        // The number of stamps is the distance divided by the spacing, rounded up, with 60 as the
        // limit: 2.5 spacings give 3 stamps, 61 and 200 both give 60. No movement or a spacing of
        // zero gives none.
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Crayon, (ID.HoverID.DrawingBoard, "none")));
        DrawHoverAction? draw = null;
        var tool = Tool(loc, ID.HoverID.Crayon, new Vector2(-2, 0), go =>
        {
            draw = go.AddComponent<DrawHoverAction>();
            draw.color = Color.Red;
            // The tip sits half a unit below the tool, so the paint is expected along y = -0.5 and
            // not at the tool's own height.
            draw.paintOffset = new Vector3(0, -0.5f, 0);
        });
        var board = PaintKit.Board(loc, "Board", new Vector2(0, 0), new Vector2(8, 6), new Brush { spacing = spacing });

        Assert.True(tool.OnHoverEnter(board));
        Assert.Equal(Color.Red, board.brush.brushColor);
        Assert.Equal(0.05f, board.lastBrushSize);
        Assert.False(board.brush.isEraser);

        // With a spacing of zero the tool still moves 0.05, so that case shows that the zero
        // spacing itself prevents painting, not a lack of movement.
        float distance = spacings * (spacing > 0 ? spacing : 0.05f);
        tool.Transform.LocalPosition = new Vector3(-2 + distance, 0, 0);
        Assert.True(tool.OnHover(board));
        Assert.Equal(stamps, board.stampsMade);
        if (stamps == 0)
        {
            Assert.Equal(0, PaintKit.PaintedPixels(board));
        }
        else
        {
            // Red round stamps of radius 0.1 from -2 on, the last one at -2 + (n - 1) spacings, along the tip's height.
            float last = -2f + spacing * (stamps - 1);
            Assert.Equal(PaintKit.Opaque(255, 0, 0), PaintKit.At(board, new Vector2(-2f, -0.5f)));
            Assert.Equal(PaintKit.Opaque(255, 0, 0), PaintKit.At(board, new Vector2(last + 0.05f, -0.5f)));
            // The 0.13 lies just beyond the stamp radius of 0.1. For 2.5 spacings the last stamp
            // is at -1.9, so -1.85 is painted and -1.77 is not.
            Assert.False(PaintKit.Painted(board, new Vector2(last + 0.13f, -0.5f)));
            Assert.False(PaintKit.Painted(board, new Vector2(-2.13f, -0.5f)));
            Assert.False(PaintKit.Painted(board, new Vector2(-1.9f, -0.2f)));
        }
        // The last position moves on to the tip even when the limit cut the stroke short. At 200
        // spacings the tip is at x = 8 while the paint ends near 0.95, and the next move does not
        // make up for the gap.
        Assert.Equal(new Vector2(-2 + distance, -0.5f), draw!.lastPos);
    }

    [Fact]
    public void AStrokeStampsTheBoardCanvasInTheCrayonColourAndTheNextMoveStartsWhereTheLastEnded()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Crayon, (ID.HoverID.DrawingBoard, "none")));
        var tool = Tool(loc, ID.HoverID.Crayon, new Vector2(-1, 0), go => go.AddComponent<DrawHoverAction>().color = Color.Blue);
        var board = PaintKit.Board(loc, "Board", new Vector2(0, 0), new Vector2(4, 3), new Brush { spacing = 0.1f });

        tool.OnHoverEnter(board);
        tool.Transform.LocalPosition = new Vector3(0, 0, 0);
        tool.OnHover(board);
        tool.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        tool.OnHover(board);

        // The first move of 1.0 at a spacing of 0.1 gives 10 stamps and the second of 0.5 gives 5.
        Assert.Equal(15, board.stampsMade);
        // The second move starts where the first ended: no gap at x = 0, and nothing before -1.1 or beyond 0.5.
        Assert.True(PaintKit.Painted(board, new Vector2(0f, 0f)));
        Assert.True(PaintKit.Painted(board, new Vector2(-1f, 0f)));
        Assert.False(PaintKit.Painted(board, new Vector2(-1.15f, 0f)));
        Assert.False(PaintKit.Painted(board, new Vector2(0.55f, 0f)));
        var canvas = board.Canvas!;
        // The board's middle is the canvas middle: (0, 0) lands on pixel (200, 150).
        var middle = canvas.GetPixel(200, 150);
        Assert.Equal(new Rgba32(0, 0, 255, 255), middle);
        // Well below the line, 130 pixels from the middle or 1.3 units, the canvas must still be
        // fully transparent.
        Assert.Equal(0, canvas.GetPixel(200, 20).A);
    }

    // ---- animation and effect ----

    private static AnimatorController PistolController()
    {
        // Uses the controller from the real content, because the tests ask for its states anim0
        // and anim1. A missing file throws here with a clear message instead of failing later as a
        // null controller.
        var content = new ContentLibrary();
        content.OpenAll();
        return content.LoadByPath<AnimatorController>("anim/tool_pistol.controller")
            ?? throw new InvalidOperationException("the pistol's controller is missing from the content");
    }

    [Fact]
    public void AnEffectActionWithoutAnEffectForTheTargetRefusesItAndLeavesTheToolAtRest()
    {
        using var loc = new Location();
        var spark = new GameObject("Spark").AddComponent<ParticleSystem>();
        // The effect must not start by itself, or the checks for a stopped copy would say nothing
        // about the action.
        spark.Main.PlayOnAwake = false;
        var data = Data<FixedEffects>(loc, Entry(ID.HoverID.Hammer, (ID.HoverID.Sculpture, "fx/spark"), (ID.HoverID.DrawingBoard, "none")));
        data.effects["fx/spark"] = spark;
        var journal = new List<string>();
        AnimationVfxHoverAction? vfx = null;
        Animator? animator = null;
        var tool = Tool(loc, ID.HoverID.Hammer, Vector2.Zero, go =>
        {
            animator = go.AddComponent<Animator>();
            animator.Controller = PistolController();
            vfx = go.AddComponent<AnimationVfxHoverAction>();
            // Placed after the effect action, this one shows whether the chain went on: it is
            // asked only if the effect action agreed.
            Scripted(go, "after", journal);
        });
        var board = loc.Add<KindTarget>("Board", new Vector2(3, 0));
        var sculpture = loc.Add<KindTarget>("Sculpture", new Vector2(-3, 0), setup: t => t.kind = ID.SCULPTURE);
        loc.Step();

        Assert.Equal(new[] { ID.SCULPTURE }, vfx!.vfxData.Keys);
        // The tool plays its own copy of the effect, held under the action's object, and not the
        // object registered in the data.
        Assert.Same(vfx.Transform, vfx.vfxData[ID.SCULPTURE].Transform.Parent);
        Assert.True(vfx.vfxData[ID.SCULPTURE].IsStopped);

        // The board is a listed target, so the tool passes it on, but "none" left no effect for
        // it. The action refuses, the animator stays in anim0 and the next action is not asked.
        Assert.False(tool.OnHoverEnter(board));
        loc.Step();
        Assert.True(animator!.IsInState("anim0"));
        Assert.Empty(journal);

        Assert.True(tool.OnHoverEnter(sculpture));
        loc.Step();
        Assert.True(animator.IsInState("anim1"));
        Assert.True(vfx.vfxData[ID.SCULPTURE].IsPlaying);
        Assert.Equal("enter after", string.Join(", ", journal));

        tool.OnHoverExit(sculpture);
        loc.Step();
        Assert.True(animator.IsInState("anim0"));
        // Checks emission and not playing, since particles already released may live on after the
        // exit.
        Assert.False(vfx.vfxData[ID.SCULPTURE].IsEmitting);

        // Set up again under a new root: the effect copies are replaced, not doubled.
        tool.Init();
        loc.Step();
        // Inactive objects are counted as well, so an old copy that was merely hidden would make
        // this fail.
        Assert.Single(vfx.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
    }

    /// <summary>
    /// The callback is called directly here, in place of an event in the animation. It can arrive
    /// late, after the tool has left, so the action may hit nothing but the target it is over at
    /// that moment.
    /// </summary>
    [Fact]
    public void TheAnimationCallbackHitsOnlyATargetThatIsHoveredNow()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Gun, (ID.HoverID.TargetPractice, "none"), (ID.HoverID.DrawingBoard, "none")));
        AnimationHoverAction? shot = null;
        var gun = Tool(loc, ID.HoverID.Gun, Vector2.Zero, go => shot = go.AddComponent<AnimationHoverAction>());
        var target = loc.Add<IOTargetPractice>("Target", new Vector2(3, 0));
        var board = loc.Add<KindTarget>("Board", new Vector2(-3, 0));

        shot!.AnimationCallback();
        gun.OnHoverEnter(board);
        // The board is hovered, but it is not a practice target, so the call has no effect.
        shot.AnimationCallback();
        Assert.Equal(0, target.hits);
        gun.OnHoverExit(board);
        gun.OnHoverEnter(target);
        shot.AnimationCallback();
        Assert.Equal(1, target.hits);
        gun.OnHoverExit(target);
        // The exit must make the action forget the target; a stale reference would raise the count
        // to 2.
        shot.AnimationCallback();
        Assert.Equal(1, target.hits);
    }

    // ---- hair ----

    [Fact]
    public void HairSprayReachesItsColourInAboutOneAndAThirdSecondsKeepsItAtExitAndContinuesFromThere()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.HairSpray, (ID.HoverID.CharacterHair, "none")));
        var spray = Tool(loc, ID.HoverID.HairSpray, Vector2.Zero, go => go.AddComponent<HairColorChangeHoverAction>().endColor = Color.Blue);
        // The front starts white and the back red, so the two colours have to be blended
        // separately, each from its own start.
        var hair = loc.Add<FixtureHair>("Hair", new Vector2(2, 0), setup: h => h.back = new Color(1f, 0f, 0f, 1f));

        Assert.True(spray.OnHoverEnter(hair));
        for (int i = 0; i < 40; i++)
        {
            loc.Step();
            Assert.True(spray.OnHover(hair));
        }
        // The full change takes about 80 frames at 60 a second. After 40 it is half done: red
        // falls from 1 to 0.5 in both colours, and the blue of the back rises from 0 to 0.5.
        Assert.Equal(0.5f, hair.front.R, 2);
        Assert.Equal(0.5f, hair.back.R, 2);
        Assert.Equal(0.5f, hair.back.B, 2);
        spray.OnHoverExit(hair);
        Assert.Equal(0.5f, hair.front.R, 2);

        // A new enter starts a new blend from the present colour. Another 40 frames therefore
        // halve the remaining red from 0.5 to 0.25 and do not finish the change.
        Assert.True(spray.OnHoverEnter(hair));
        for (int i = 0; i < 40; i++)
        {
            loc.Step();
            spray.OnHover(hair);
        }
        Assert.Equal(0.25f, hair.front.R, 2);
        // These 45 frames bring the second blend to 85, past its end, so the colour must now equal
        // the target exactly.
        for (int i = 0; i < 45; i++)
        {
            loc.Step();
            spray.OnHover(hair);
        }
        Assert.Equal(Color.Blue, hair.front);
        Assert.Equal(Color.Blue, hair.back);
    }

    [Fact]
    public void HairSprayRefusesAFigureInTheCharacterDrawer()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.HairSpray, (ID.HoverID.CharacterHair, "none")));
        var spray = Tool(loc, ID.HoverID.HairSpray, Vector2.Zero, go => go.AddComponent<HairColorChangeHoverAction>());
        // A figure still in the drawer is refused at the enter, so its hair keeps its colour.
        var hair = loc.Add<FixtureHair>("Hair", new Vector2(2, 0), setup: h => h.inPalette = true);
        Assert.False(spray.OnHoverEnter(hair));
        Assert.Equal(Color.White, hair.front);
    }

    [Fact]
    public void HeldHairSprayFindsTargetsWithItsWiderAreaAndGivesItBackWhenDropped()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.HairSpray, (ID.HoverID.CharacterHair, "none")));
        var spray = Tool(loc, ID.HoverID.HairSpray, new Vector2(0, 0), go =>
        {
            var area = go.AddComponent<BoxCollider2D>();
            area.Size = new Vector2(4, 1);
            // The wide area is switched off as a collider of its own; the tool borrows its size
            // while it is held.
            area.Enabled = false;
            go.AddComponent<HairColorChangeHoverAction>().hoverCollider = area;
        });
        var hair = loc.Add<FixtureHair>("Hair", new Vector2(1.5f, 0));
        // At rest the tool reaches 0.25 to each side and misses the hair at 1.5. Held, the width
        // of 4 reaches to x = 2 and covers the middle of the hair.
        Assert.False(spray.IsOverlapAABB(hair));

        loc.Fingers.Press(0, Vector2.Zero);
        loc.Step();
        Assert.True(spray.IsSelected);
        Assert.Equal(new Vector2(4, 1), ((BoxCollider2D)spray.InteracteeCollider).Size);
        Assert.True(spray.IsOverlapAABB(hair));

        loc.Fingers.Release(0);
        loc.Step();
        // On release the tool must get its own size back, or it would go on finding targets from
        // too far away.
        Assert.Equal(new Vector2(0.5f, 0.5f), ((BoxCollider2D)spray.InteracteeCollider).Size);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 0.2f, 0.4f, 0.6f)]
    public void ScissorSnipsTakeTheHairColourAndWhiteHairSnipsBlack(bool coloured, float r, float g, float b)
    {
        using var loc = new Location();
        var snips = new GameObject("Snips").AddComponent<ParticleSystem>();
        snips.Main.PlayOnAwake = false;
        var data = Data<FixedEffects>(loc, Entry(ID.HoverID.Scissor, (ID.HoverID.CharacterHair, "fx/snips")));
        data.effects["fx/snips"] = snips;
        VfxHoverAction? vfx = null;
        var scissor = Tool(loc, ID.HoverID.Scissor, Vector2.Zero, go =>
        {
            vfx = go.AddComponent<VfxHoverAction>();
            // A fixed colour takes precedence as long as changeColorOverLife is off.
            vfx.vfxColor = Color.Green;
        });
        var hair = loc.Add<FixtureHair>("Hair", new Vector2(2, 0), setup: h => h.front = coloured ? new Color(r, g, b, 1f) : Color.White);

        // With a fixed effect colour set, that colour wins over the hair's.
        Assert.True(scissor.OnHoverEnter(hair));
        Assert.Equal(Color.Green, vfx!.currentVfx!.Main.StartColor);
        scissor.OnHoverExit(hair);

        // With this on, the effect follows the hair's front colour: 0.2, 0.4, 0.6 is taken over as
        // it is, while pure white is replaced by black.
        vfx.changeColorOverLife = true;
        Assert.True(scissor.OnHoverEnter(hair));
        Assert.Equal(new Color(r, g, b, 1f), vfx.currentVfx!.Main.StartColor);
        Assert.True(vfx.currentVfx.ColorOverLifetime.Enabled);
    }

    // ---- sculpture ----

    [Fact]
    public void AHammerAdvancesASculptureOneStagePerIntervalAndEndsTheHoverAfterTheLast()
    {
        using var loc = new Location();
        Data<HoverDataScriptable>(loc, Entry(ID.HoverID.Hammer, (ID.HoverID.Sculpture, "none")));
        // The interval lies between two frames: 30 frames are 0.5 s and 31 are about 0.517 s, so
        // rounding cannot move the change to another frame.
        var hammer = Tool(loc, ID.HoverID.Hammer, Vector2.Zero, go => go.AddComponent<SpriteChangeHoverAction>().timeToChangeSprite = 0.51f);
        // The stages get lower, 200, 150 and 100 pixels, and have their pivot at the bottom, so
        // the collider has to shrink towards the ground.
        var stages = new[] { 200, 150, 100 }.Select(h => Sprite.Create(new CpuTexture(100, h), new Vector2(0.5f, 0f))).ToArray();
        var sculpture = loc.Add<IOSculpture>("Sculpture", new Vector2(2, 0), size: new Vector2(1, 2), setup: s => { s.spritesToChange = stages; s.isCompletedAtStart = false; });

        Assert.True(hammer.OnHoverEnter(sculpture));
        var stageAt = new List<int>();
        bool hovering = true;
        int frames = 0;
        // The limit of 200 keeps a hover that never ends from hanging the test.
        while (hovering && frames < 200)
        {
            loc.Step();
            frames++;
            hovering = hammer.OnHover(sculpture);
            // Notes the frame in which currentIndex goes up; the list then holds one frame number
            // per stage change.
            if (stageAt.Count < sculpture.currentIndex) stageAt.Add(frames);
        }
        Assert.False(hovering);
        Assert.Equal(2, sculpture.currentIndex);
        // The timer must pass the interval, so each stage takes the first frame beyond 0.51 s.
        Assert.Equal(new[] { 31, 62 }, stageAt);
        // Three stages need two changes, at frames 31 and 62. The third interval ends at 93 with
        // no stage left, and that is when the hover is refused.
        Assert.Equal(93, frames);
        // The last sprite of 100 pixels is one unit high, and its bottom pivot puts the middle of
        // the collider at 0.5.
        Assert.Equal(1f, sculpture.MainCollider.Size.Y, 4);
        Assert.Equal(0.5f, sculpture.MainCollider.Offset.Y, 4);

        var board = loc.Add<KindTarget>("Board", new Vector2(-3, 0));
        // Asks the action directly, past the tool's target list, to show that the action itself
        // also refuses a target that is not a sculpture.
        Assert.False(hammer.GetComponent<SpriteChangeHoverAction>()!.OnEnter(hammer, board));
    }
}

/// <summary>The shipped tool bench, opened as --scene opens it: every bundle open, the room built from its packed file.</summary>
public sealed class ToolBenchTests : IDisposable
{
    private readonly ShippedRoom _room = new("ToolBench", seed: 21, waitFrames: 40);

    public void Dispose() => _room.Dispose();

    private T One<T>() where T : Component => _room.One<T>();

    /// <summary>
    /// Single throws when the bench has no tool of that name or more than one, so a renamed tool
    /// fails here.
    /// </summary>
    private IOHover ToolNamed(string name) => _room.Root.GetComponentsInChildren<IOHover>().Single(t => t.Name == name);

    /// <summary>Picks the tool up at its middle and carries the finger in even steps to the point, a frame each.</summary>
    private Vector2 Carry(IOHover tool, Vector2 to, int steps = 30)
    {
        var from = new Vector2(tool.Transform.Position.X, tool.Transform.Position.Y);
        _room.Send(PointerPhase.Press, from);
        // The press gets a frame of its own, so the tool is picked up before the first move
        // arrives.
        _room.Step(1);
        return _room.Carry(from, to, steps);
    }

    [Fact]
    public void TheBenchOpensWithItsToolsSetUpAndNoContentProblems()
    {
        // A machine without sound output logs a warning about it, which says nothing about the
        // content and is left out.
        Assert.DoesNotContain(_room.Log.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("sound device"));
        var crayon = ToolNamed("Crayon");
        var pistol = ToolNamed("Pistol");
        Assert.Equal(ID.HoverID.Crayon, crayon.entityID);
        Assert.Equal(new[] { ID.DRAWINGBOARD }, crayon.interactorIDs);
        Assert.IsType<DrawHoverAction>(Assert.Single(crayon.hoverActions!));
        Assert.Equal(new[] { ID.TARGET_PRACTICE }, pistol.interactorIDs);
        var shot = Assert.IsType<AnimationHoverAction>(Assert.Single(pistol.hoverActions!));
        Assert.Same(pistol.GetComponent<Animator>(), shot.animator);
        Assert.True(One<IOTargetPractice>().animator!.HasController);
        Assert.NotNull(One<IODrawingBoard>().Canvas);
    }

    [Fact]
    public void ThePistolHeldOverTheTargetShootsItThroughItsAnimationAndRestsWhenTakenAway()
    {
        var pistol = ToolNamed("Pistol");
        var target = One<IOTargetPractice>();
        // A carried tool is lifted above the finger, so the finger aims 1.1 below the target to
        // bring the pistol over it.
        var finger = Carry(pistol, new Vector2(target.Transform.Position.X, target.Transform.Position.Y - 1.1f));
        _room.Step(20);
        Assert.Same(target, pistol.HoverInteractor);
        var animator = pistol.GetComponent<Animator>()!;
        Assert.True(animator.IsInState("anim1"));
        _room.Step(60);
        // The hits come from the running animation, so their number in 60 frames depends on where
        // it stood when counting began; the range allows for that.
        Assert.InRange(target.hits, 2, 4);
        Assert.True(target.animator!.IsInState("anim1"));
        Assert.True(target.hitVfx!.IsPlaying);

        // A drag carries its movement in screen units, so the difference is taken between the
        // screen positions of both points.
        _room.Send(PointerPhase.Drag, finger + new Vector2(-6, 0), _room.Screen(finger + new Vector2(-6, 0)) - _room.Screen(finger));
        _room.Step(30);
        Assert.Null(pistol.HoverInteractor);
        Assert.True(animator.IsInState("anim0"));
        // Read once the animator is back at rest; any rise in the next 60 frames would be a shot
        // fired without a target.
        int hits = target.hits;
        _room.Step(60);
        Assert.Equal(hits, target.hits);
    }

    [Fact]
    public void TheCrayonDrawsARedLineAcrossTheBoard()
    {
        var crayon = ToolNamed("Crayon");
        var board = One<IODrawingBoard>();
        var b = board.Transform.Position;
        // The finger goes so far below the board's left part that the crayon's tip, lifted above it, is on the sheet.
        var start = new Vector2(b.X - 1.5f, b.Y - 1.1f);
        var finger = Carry(crayon, start);
        _room.Step(40);
        Assert.Same(board, crayon.HoverInteractor);
        // The crayon may have painted while it was carried to the board, so only stamps made after
        // this point count.
        int before = board.stampsMade;
        // Thirty moves of 0.1 draw three units across the sheet, each as its own frame so that the
        // stroke is built from many short moves.
        for (int i = 1; i <= 30; i++)
        {
            var next = start + new Vector2(0.1f * i, 0);
            _room.Send(PointerPhase.Drag, next, _room.Screen(next) - _room.Screen(finger));
            finger = next;
            _room.Step(1);
        }
        // Lets the carried crayon catch up with the finger before the stamps are counted.
        _room.Step(20);
        Assert.True(board.stampsMade - before >= 50, $"{board.stampsMade - before} stamps");
        var canvas = board.Canvas!;
        int red = 0;
        foreach (var p in canvas.GetPixels32())
        {
            // Accepts a range of reds and leaves out half-transparent edge pixels.
            if (p.A == 255 && p.R > 200 && p.G < 120) red++;
        }
        Assert.True(red > 1000, $"{red} red pixels");
    }
}

/// <summary>The Playroom's wall target under the toy pistol, as shipped.</summary>
public sealed class PlayroomTargetTests
{
    [Fact]
    public void ThePistolHeldOverThePlayroomsTargetHitsItWithItsWobbleAndBurstAndTheTargetStaysOnTheWall()
    {
        using var room = new ShippedRoom("Playroom");
        var target = room.One<IOTargetPractice>();
        var pistol = room.Root.GetComponentsInChildren<IOHover>().Single(t => t.entityID == ID.HoverID.Gun);
        var home = target.Transform.Position;
        Assert.True(target.isStatic);
        // Presses on the target itself and then waits: a static target must not be picked up or
        // shift, so its position is compared exactly.
        target.OnPointerDown(new Vector2(home.X, home.Y), 0);
        room.Step(30);
        Assert.Equal(home, target.Transform.Position);

        // Starts the hover without a finger; the frames that follow let the pistol's own animation
        // fire the shots.
        Assert.True(pistol.OnHoverEnter(target));
        room.Step(90);
        Assert.True(target.hits > 0);
        Assert.True(target.animator!.IsInState("anim1"));
        Assert.True(target.hitVfx!.IsPlaying);
    }
}
