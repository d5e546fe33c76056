using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A picture puzzle: its tiles are shuffled among their own places at set-up; the child taps one
/// (a frame marks it), then another, and the two slide into each other's places. With every tile home
/// the puzzle is solved: the frame plays "anim1", the tiles may vanish, <see cref="onPuzzleSolved"/>
/// fires once and the things behind it become touchable. Nothing is saved: every visit reshuffles.
/// </summary>
public class PuzzleFrame : IObject
{
    public const float SwapStep = 0.1f;

    public List<PuzzlePiece> PuzzlePieces = new();
    public List<GameObject> childEntities = new();
    public Animator? animator;
    [NonSerialized] public List<Vector2> _initialPositions = new();
    [NonSerialized] public PuzzlePiece? _firstObj;
    [NonSerialized] public PuzzlePiece? _secondObj;
    public GameObject? selectionSprite;
    public bool onCompleteDisablePiece;
    [NonSerialized] public bool _isPuzzleSolved;
    public UIEvent onPuzzleSolved = new();

    // Tiles still sliding in the running swap; taps wait for both.
    [NonSerialized] private int _moving;

    public bool IsSwapping => _moving > 0;

    // Like its tiles, the frame is never grabbed: a press on it goes on to what lies below (the view).
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override void Init()
    {
        _initialPositions.Clear();
        foreach (var piece in PuzzlePieces)
        {
            if (piece == null) continue;
            var p = piece.Transform.Position;
            var home = new Vector2(p.X, p.Y);
            _initialPositions.Add(home);
            piece.InitialPosition = home;
            piece.NewPosition = home;
            piece.PuzzleController = this;
        }
        RandomizePuzzle();
        base.Init();
        // What is behind may be rebuilt from the room's file after this set-up: lock it again then.
        if (ISystem is { } root && !root.HasSceneLoaded) root.AddOnSceneLoaded(LockAgainAfterLoad);
    }

    private void LockAgainAfterLoad()
    {
        ISystem?.RemoveOnSceneLoaded(LockAgainAfterLoad);
        if (IsAlive) UpdateCollidersState(_isPuzzleSolved, 0f);
    }

    /// <summary>Shuffles the tiles into an unsolved order; a frame that has none is taken as solved.</summary>
    public void RandomizePuzzle()
    {
        var pieces = PuzzlePieces.Where(p => p != null).ToList();
        if (_initialPositions.Distinct().Count() < 2 || pieces.Count < 2)
        {
            Log.Warning($"{Name}: a puzzle needs two tiles with different places, it has {pieces.Count} tiles on {_initialPositions.Distinct().Count()} places; it is not shuffled and counts as solved");
            _isPuzzleSolved = true;
            UpdateCollidersState(true, 0f);
            return;
        }
        var random = Host.Random;
        do
        {
            var order = _initialPositions.Select(p => (key: random.Value, p)).OrderBy(e => e.key).Select(e => e.p).ToList();
            for (int i = 0; i < pieces.Count && i < order.Count; i++)
            {
                pieces[i].Transform.Position = new Vector3(order[i], 0f);
                pieces[i].NewPosition = order[i];
            }
        }
        while (IsInPlace());
        UpdateCollidersState(false, 0f);
        if (animator != null && animator.IsAlive) animator.Play("anim0");
    }

    /// <summary>Every tile at its own place (the test alone, without telling anyone).</summary>
    public bool IsInPlace() => PuzzlePieces.Where(p => p != null).All(p => Vector2.DistanceSquared(p.NewPosition, p.InitialPosition) < 1e-10f);

    /// <summary>True when every tile is home; then it tells <see cref="onPuzzleSolved"/>.</summary>
    public bool CheckCompleteStatus()
    {
        if (!IsInPlace()) return false;
        (onPuzzleSolved ??= new UIEvent()).Invoke();
        return true;
    }

    /// <summary>Makes the things behind the puzzle touchable or not, on a later frame (or after duration).</summary>
    public void UpdateCollidersState(bool show, float duration)
    {
        foreach (var entry in childEntities)
        {
            if (entry == null) continue;
            LateExec(() => SetTouchable(entry, show), duration > 0f ? new WaitForSeconds(duration) : null);
        }
    }

    private static void SetTouchable(GameObject entry, bool show)
    {
        if (!entry.IsAlive) return;
        var found = entry.GetComponentsInChildren<IObject>(includeInactive: false).Where(o => o.IsAlive).ToList();
        var basket = entry.GetComponent<IOBasket>();
        if (basket != null && basket.IsAlive)
        {
            basket.ToggleAllColliders(show);
            found = basket.Slot.GameObject.GetComponentsInChildren<IObject>(includeInactive: false)
                .Where(o => o.IsAlive && !ReferenceEquals(o, basket)).ToList();
        }
        else if (entry.GetComponent<IEntity>() is { } fixedThing && fixedThing is not IObject)
        {
            fixedThing.MainCollider.Enabled = show;
        }
        foreach (var thing in found) thing.ToggleAllColliders(show);
    }

    public void OnObjectSelected(PuzzlePiece obj, Transform? parent)
    {
        if (_isPuzzleSolved || IsSwapping || obj == null) return;
        if (_firstObj == null)
        {
            _firstObj = obj;
            SetFrame(obj.Transform, true);
            return;
        }
        if (ReferenceEquals(obj, _firstObj))
        {
            Log.Info("Selection of the same image");
            _firstObj = null;
            _secondObj = null;
            SetFrame(Transform, false);
            return;
        }

        _secondObj = obj;
        SetFrame(obj.Transform, true);
        var a = _firstObj.Transform.Position;
        var b = _secondObj.Transform.Position;
        var curve = LerpFunction.GetLerpFunction(Easing.Linear, SwapStep, null);
        curve.OnFinish += moved => OnObjectPlaced((IObject)moved);
        _firstObj.NewPosition = new Vector2(b.X, b.Y);
        _secondObj.NewPosition = new Vector2(a.X, a.Y);
        SetFrame(Transform, false);
        _moving = 2;
        _firstObj.MoveTo(new Vector3(b.X, b.Y, 0f), curve, false);
        _secondObj.MoveTo(new Vector3(a.X, a.Y, 0f), curve, false);
    }

    /// <summary>Puts the selection frame on a tile (shown) or back on the puzzle (hidden).</summary>
    public void SetFrame(Transform parentObj, bool toggle)
    {
        if (selectionSprite == null || !selectionSprite.IsAlive) return;
        selectionSprite.Transform.SetParent(parentObj, worldPositionStays: false);
        selectionSprite.Transform.LocalPosition = Vector3.Zero;
        selectionSprite.SetActive(toggle);
    }

    /// <summary>One tile of the swap has arrived; the second one ends the swap and may solve the puzzle.</summary>
    public void OnObjectPlaced(IObject interactee)
    {
        interactee.SetParent(this, Transform);
        if (_moving > 0) _moving--;
        if (_moving > 0) return;
        _firstObj = null;
        _secondObj = null;
        if (_isPuzzleSolved || !CheckCompleteStatus()) return;
        _isPuzzleSolved = true;
        if (onCompleteDisablePiece)
        {
            foreach (var piece in PuzzlePieces)
            {
                if (piece != null && piece.IsAlive) piece.GameObject.SetActive(false);
            }
        }
        if (animator != null && animator.IsAlive) animator.Play("anim1");
        UpdateCollidersState(true, 0f);
    }
}

/// <summary>A tile of a picture puzzle: never grabbed, a tap selects it.</summary>
public class PuzzlePiece : IObject
{
    [NonSerialized] public Vector2 InitialPosition;
    [NonSerialized] public Vector2 NewPosition;
    [NonSerialized] public PuzzleFrame? PuzzleController;

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        PuzzleController?.OnObjectSelected(this, Transform.Parent);
        return true;
    }
}
