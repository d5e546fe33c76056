/*
 * Slides a horizontal row of figures under the finger and lets one be pulled up out of it into the
 * scene. Drags and releases only set targetPosition; UpdatePositions does the moving, so it has to
 * be called repeatedly for the row to follow or coast. Adding or removing a figure runs
 * PaletteUpdated, which derives the width and limits UpdatePositions relies on. Between them
 * stands dragPointerId: it decides which pointer may drag, and whether the row tracks it directly
 * or eases within the soft limits.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Characters;

/// <summary>
/// A strip for the character drawer without pages: one row holding all its figures at once, ordered
/// from the middle out, that follows the finger and slides on after a fling. The drawer as shipped
/// uses the paged strip; this one takes figures only through <see cref="AddCharacter"/> and drops.
/// </summary>
public class CharacterPaletteContent : Behaviour
{
    public const float DRAG_THRESHOLD = 0.5f;
    public const int EMPTY = -999;

    public float scaleFactor = 0.7f;
    public float gap = 2f;
    public float restLine;
    public float zOrder;

    [NonSerialized] public CharacterPalette? palette;
    [NonSerialized] public PaletteTab? currentTab;
    [NonSerialized] public List<PaletteObject> toInclude = new();
    [NonSerialized] public float width;
    [NonSerialized] public float leftLimit;
    [NonSerialized] public float rightLimit;
    [NonSerialized] public float leftLimitSoft;
    [NonSerialized] public float rightLimitSoft;
    [NonSerialized] public float targetPosition;
    [NonSerialized] public float offset;
    [NonSerialized] public float lastTouchX;
    [NonSerialized] public float currentTouchX;
    [NonSerialized] public Vector2 dragStart;
    [NonSerialized] public PaletteObject? dragObject;
    [NonSerialized] public int dragPointerId = EMPTY;

    /// <summary>The view width the limits are measured against when no location is bound (tests).</summary>
    [NonSerialized] public float? viewWidth;

    /// <summary>
    /// With neither an override nor a bound location the width is 0, which makes the soft limits
    /// equal the hard ones.
    /// </summary>
    public float ViewWidth => viewWidth ?? palette?.BoundSystem?.cameraSize.X ?? 0f;

    public void Init(CharacterPalette owner)
    {
        palette = owner;
        toInclude = new List<PaletteObject>();
        targetPosition = Transform.LocalPosition.X;
    }

    public void SetObjects(PaletteTab? tab)
    {
        var database = palette?.database;
        foreach (var figure in toInclude.ToArray())
        {
            if (figure == null || !figure.IsAlive) continue;
            if (database != null) database.PutInBuffer(figure, destroy: true);
            else Obj.Destroy(figure.GameObject);
        }
        toInclude.Clear();
        currentTab = tab;
        if (tab == null) return;
        RearrangeElements(toInclude);
        UpdatePositions(false);
    }

    /// <summary>Reorders a row from the middle out: the last item in the middle, the one before it left of it, then right, and so on.</summary>
    public static void RearrangeElements<T>(List<T> list)
    {
        // For a, b, c, d, e the places filled are 2, 1, 3, 0, 4, taking items from the end, so the
        // row becomes b, d, e, c, a.
        int n = list.Count;
        if (n < 2) return;
        int m = n / 2;
        var placed = new T[n];
        for (int i = 0; i < n; i++)
        {
            int place = i == 0 ? m : i % 2 == 0 ? m + i / 2 : m - i / 2 - 1;
            placed[place] = list[n - 1 - i];
        }
        list.Clear();
        list.AddRange(placed);
    }

    public bool AddCharacter(PaletteObject character)
    {
        // A figure still in the current scene is refused, so it has to be transferred out first,
        // as OnCharacterDropped does.
        if (palette != null && palette.IsObjectInCurrentScene(character)) return false;
        character.SetISystem(palette?.BoundSystem);
        character.EnableTouchCollider(false);
        if (palette != null) character.SetParent(palette, Transform);
        else character.Transform.SetParent(Transform, worldPositionStays: true);
        if (!toInclude.Contains(character)) toInclude.Add(character);
        character.LocalScaleLerped = new Vector3(scaleFactor, scaleFactor, scaleFactor);
        PaletteUpdated();
        return true;
    }

    public void RemoveCharacter(PaletteObject character)
    {
        Log.Info("removing " + character.Name);
        toInclude.Remove(character);
        character.EnableTouchCollider(true);
        character.LocalScaleLerped = Vector3.One;
        PaletteUpdated();
    }

    /// <summary>The row's width, hard limits and the softer ones it settles within, for a row of <paramref name="count"/>.</summary>
    public static (float width, float left, float right, float leftSoft, float rightSoft) Limits(int count, float gap, float viewWidth)
    {
        // Three figures with gap 2 give width 7 and hard limits of -3.5 and 3.5; a view of 4
        // brings the soft ones to -1.5 and 1.5. A view of 10, wider than the row, makes both 0, so
        // a short row settles at the origin.
        float w = 1f + gap * count;
        float left = -w / 2f, right = w / 2f;
        return (w, left, right, MathF.Min(left + viewWidth / 2f, 0f), MathF.Max(right - viewWidth / 2f, 0f));
    }

    public void PaletteUpdated() =>
        (width, leftLimit, rightLimit, leftLimitSoft, rightLimitSoft) = Limits(toInclude.Count, gap, ViewWidth);

    public void UpdatePositions(bool lerp)
    {
        // With three figures and gap 2 the places are -2.5, -0.5 and 1.5. Dead figures are skipped
        // without advancing x, so the living ones close up.
        float x = gap / 2f - width / 2f;
        foreach (var figure in toInclude)
        {
            if (figure == null || !figure.IsAlive) continue;
            var now = figure.Transform.LocalPosition;
            float worldLine = Transform.TransformPoint(new Vector3(0f, restLine, 0f)).Y;
            float y = Transform.InverseTransformPoint(figure.PositionAfterSettingBottom(worldLine)).Y;
            var target = new Vector3(x, float.IsFinite(y) ? y : restLine, zOrder);
            figure.Transform.LocalPosition = lerp ? now + (target - now) * 0.2f : target;
            x += gap;
        }
        bool held = dragPointerId != EMPTY;
        if (!held) targetPosition = Math.Clamp(targetPosition, leftLimitSoft, MathF.Max(leftLimitSoft, rightLimitSoft));
        var p = Transform.LocalPosition;
        // A held row goes the full way to its target; a free one covers a tenth of the remaining
        // distance per call, even when lerp is false, as that flag concerns the figures alone.
        float nx = p.X + (targetPosition - p.X) * (held ? 1f : 0.1f);
        nx = Math.Clamp(nx, leftLimit, MathF.Max(leftLimit, rightLimit));
        Transform.LocalPosition = new Vector3(nx, p.Y, p.Z);
    }

    public PaletteObject? GetDragCharacter(Vector2 worldPoint)
    {
        foreach (var figure in toInclude)
        {
            if (figure != null && figure.IsAlive && figure.TouchCollider is { } c && c.IsAlive && c.OverlapPoint(worldPoint)) return figure;
        }
        return null;
    }

    /// <summary>
    /// Measured in the palette's space rather than the row's, because the row itself moves during a
    /// drag.
    /// </summary>
    private float PaletteX(Vector2 worldPoint) =>
        palette != null ? palette.Transform.InverseTransformPoint(new Vector3(worldPoint, 0f)).X : worldPoint.X;

    public IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (dragPointerId != EMPTY && dragPointerId != pointerId) return null;
        try
        {
            dragObject = GetDragCharacter(worldPoint);
        }
        catch (Exception e)
        {
            Log.Error("CharacterPaletteContent: finding the figure under the finger failed", e);
            dragObject = null;
        }
        dragPointerId = pointerId;
        dragStart = worldPoint;
        float a = PaletteX(worldPoint);
        // Keeps the grabbed spot under the finger: pressing at 3 with the row at 1 stores 2, and a
        // drag to 4 then targets 2.
        offset = a - Transform.LocalPosition.X;
        currentTouchX = lastTouchX = a;
        return palette;
    }

    public IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        // The rise counts from the press point, not from the last event. RemoveCharacter turns the
        // touch collider back on and the row lets go of the pointer before the figure gets its own
        // pointer down, so the same drag carries on with the figure.
        if (dragObject != null && dragObject.IsAlive && worldPoint.Y - dragStart.Y >= DRAG_THRESHOLD)
        {
            var figure = dragObject;
            dragObject = null;
            palette?.TransferObjectToCurrentScene(figure);
            RemoveCharacter(figure);
            dragPointerId = EMPTY;
            return figure.OnPointerDown(worldPoint, pointerId);
        }
        lastTouchX = currentTouchX;
        currentTouchX = PaletteX(worldPoint);
        targetPosition = currentTouchX - offset;
        return palette;
    }

    public IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        dragObject = null;
        // The last drag step, times five, carries the row on: a step of 0.2 adds 1. Once the
        // pointer is released, UpdatePositions clamps the result to the soft limits.
        targetPosition += (currentTouchX - lastTouchX) * 5f;
        dragPointerId = EMPTY;
        return palette;
    }

    public bool OnTap(Vector2 worldPos, int pointerId) => GetDragCharacter(worldPos)?.OnTap(worldPos, pointerId) ?? false;

    public bool OnCharacterDropped(PaletteObject character)
    {
        // The transfer comes first because AddCharacter refuses a figure of the current scene. The
        // figure then leaves the list again before the places are read, so it is not compared with
        // itself.
        palette?.TransferObjectFromCurrentScene(character);
        AddCharacter(character);
        toInclude.Remove(character);
        var xs = toInclude.Select(o => o != null && o.IsAlive ? o.Transform.LocalPosition.X : float.NegativeInfinity).ToList();
        toInclude.Insert(BatchPaging.DropIndex(xs, character.Transform.LocalPosition.X), character);
        return true;
    }
}
