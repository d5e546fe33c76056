using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;

namespace PebbleTown.Decoration;

/// <summary>
/// The card grid of the build palette: loads cards in batches as it scrolls, flings, pulls an item
/// out when a finger drags it 1.2 units leftwards and copies an item beside the palette on a tap.
/// Its own local y is the scroll.
/// </summary>
public class CreatorContent : Behaviour
{
    public const int EMPTY = -999;
    public const float DRAG_THRESHOLD = -1.2f;

    // Float noise of a finger exactly 1.2 left of its press must not keep the item in.
    private const float DragSlack = 1e-4f;

    /// <summary>How far the grid must scroll past the last load point before one more row loads.</summary>
    public const float RowLoadStep = 1.5f;

    [NonSerialized] public SceneCreatorPalette? palette;

    /// <summary>The card backdrop template.</summary>
    public Transform? card;

    [NonSerialized] public List<PaletteWrapper>? wrappers;
    [NonSerialized] public int dragPointerId = EMPTY;
    [NonSerialized] public PaletteWrapper? dragWrapper;
    [NonSerialized] public Vector2 dragStart;
    public float zOrder = -1f;
    [NonSerialized] public float offset;
    [NonSerialized] public float lastTouchX, currentTouchX;
    [NonSerialized] public float targetPosition;
    [NonSerialized] public float y;
    [NonSerialized] public float bottomLimit, topLimit;
    public string objectSpawnAudio = "object spawn";
    [NonSerialized] public Routine? loadWrapperCoroutine;
    [NonSerialized] public Vector2 camSize;
    public float displayHeight = 10f;
    public float topPadding = 0.25f;
    public float bottomPadding = 0.5f;
    [NonSerialized] public float distanceDragged;
    [NonSerialized] public float dragStartY;
    [NonSerialized] public int spawnIndex;
    public int initialSpawnLimit = 21;
    [NonSerialized] public float nextYSpawnPos;
    [NonSerialized] public List<Routine> allSpawningCoroutine = new();
    [NonSerialized] public int columns = 3;
    [NonSerialized] public float halfHeight = 1f;
    [NonSerialized] public float spacing = 0.25f;

    private InteractiveSystem? Root => palette?.BoundSystem;

    private float Gap => 2f * halfHeight + spacing;

    public float TopObjectVisibleLimit => (Root?.CameraPosition.Y ?? 0f) + camSize.Y;
    public float BotObjectVisibleLimit => (Root?.CameraPosition.Y ?? 0f) - camSize.Y;

    public void Init(InteractiveSystem iSystem)
    {
        camSize = iSystem.cameraSize;
        allSpawningCoroutine = new List<Routine>();
    }

    public List<PaletteWrapper> GetLoadedWrappersList() => wrappers ?? new List<PaletteWrapper>();

    /// <summary>Shows a new list of cards: stops every loading, lays the grid out for the kind, unloads the old cards.</summary>
    public void SetWrappers(List<PaletteWrapper>? newWrappers, subCategoryName subCategoryName)
    {
        if (loadWrapperCoroutine != null)
        {
            if (Root is { } root) root.StopRoutine(loadWrapperCoroutine);
            else loadWrapperCoroutine.Stop();
        }
        loadWrapperCoroutine = null;
        foreach (var loading in allSpawningCoroutine) StopRoutine(loading);
        allSpawningCoroutine.Clear();

        bool colour = subCategoryName == subCategoryName.ColorPaper;
        halfHeight = colour ? 0.5f : 1f;
        spacing = colour ? 0.1f : 0.25f;
        columns = colour ? 6 : 3;
        initialSpawnLimit = colour ? 66 : 21;

        if (wrappers != null)
        {
            foreach (var old in wrappers) old?.Unload();
        }
        wrappers = newWrappers;
        if (wrappers == null) return;
        foreach (var w in wrappers)
        {
            if (w != null) w.creatorContent = this;
        }
        var host = (Behaviour?)Root ?? this;
        if (host.GameObject.ActiveInHierarchy) loadWrapperCoroutine = host.StartRoutine(LoadObjectsAsync());
    }

    /// <summary>The first batch: back to the first row, bounds for the whole list, then up to 21 cards (66 colours) one at a time.</summary>
    public virtual IEnumerator LoadObjectsAsync()
    {
        // Below any lower bound: the grid goes back to its first row.
        targetPosition = topLimit = -0.5f * camSize.X;
        yield return null;
        var list = wrappers;
        if (list == null) yield break;

        dragStartY = Transform.LocalPosition.Y;
        y = -topPadding;
        float gap = Gap;
        UpdatePositions(columns, gap);
        int count = Math.Max(0, Math.Min(initialSpawnLimit, list.Count));
        spawnIndex = count;
        y -= halfHeight;
        nextYSpawnPos = y - gap * (count / (float)columns);
        int loaded = 0;
        for (int i = 0; i < count; i++)
        {
            var w = list[i];
            if (w == null) continue;
            w.yOffset = y;
            w.LocalPosition.Z = zOrder;
            yield return w.LoadAsync();
            loaded++;
            if (loaded % columns == 0) y -= gap;
        }
        foreach (var w in list) w?.Init();
        loadWrapperCoroutine = null;
    }

    /// <summary>Scroll bounds for the list; the grid is kept inside them at once.</summary>
    public void UpdatePositions(float noOfColumns, float gap)
    {
        int count = wrappers?.Count ?? 0;
        float rows = MathF.Ceiling(count / noOfColumns);
        bottomLimit = 4f;
        topLimit = MathF.Max(4f, bottomPadding + 4f - displayHeight + rows * gap);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, Math.Max(Math.Min(p.Y, topLimit), bottomLimit), p.Z);
    }

    /// <summary>More rows, each card once: several of these may run side by side.</summary>
    public IEnumerator LoadNextBatchAsync(int rowCount)
    {
        var list = wrappers;
        if (list == null) yield break;
        int start = spawnIndex;
        int end = Math.Max(start, Math.Min(start + rowCount * columns, list.Count));
        spawnIndex = end;
        float gap = Gap;
        float rowY = nextYSpawnPos;
        nextYSpawnPos -= gap * rowCount;
        int cols = columns;
        int loaded = 0;
        for (int i = start; i < end; i++)
        {
            var w = list[i];
            if (w == null) continue;
            w.yOffset = rowY;
            w.LocalPosition.Z = zOrder;
            yield return w.LoadAsync();
            loaded++;
            if (loaded % cols == 0) rowY -= gap;
        }
    }

    /// <summary>The grid's frame: follow the target (all the way under a finger), keep in bounds, load rows scrolled into reach, cards' band.</summary>
    public void IUpdate()
    {
        var p = Transform.LocalPosition;
        float share = dragPointerId != EMPTY ? 1f : 0.3f;
        float next = p.Y + (targetPosition - p.Y) * share;
        next = Math.Max(Math.Min(next, topLimit), bottomLimit);
        Transform.LocalPosition = new Vector3(p.X, next, p.Z);

        float d = next - dragStartY;
        if (d >= RowLoadStep && wrappers != null)
        {
            int n = (int)MathF.Ceiling(d / RowLoadStep);
            dragStartY += RowLoadStep * n;
            if (spawnIndex < wrappers.Count && GameObject.ActiveInHierarchy) allSpawningCoroutine.Add(StartRoutine(LoadNextBatchAsync(n)));
        }
        allSpawningCoroutine.RemoveAll(r => r.IsDone);
        if (wrappers == null) return;
        foreach (var w in wrappers) w?.IUpdate();
    }

    private PaletteWrapper? CardAt(Vector2 worldPoint)
    {
        if (wrappers == null) return null;
        foreach (var w in wrappers)
        {
            if (w != null && w.IsOverlapPoint(worldPoint)) return w;
        }
        return null;
    }

    private float LocalHeight(Vector2 worldPoint) =>
        palette != null ? palette.Transform.InverseTransformPoint(new Vector3(worldPoint, 0f)).Y : worldPoint.Y;

    public virtual IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (dragPointerId != EMPTY) return null;
        dragWrapper = CardAt(worldPoint);
        dragStart = worldPoint;
        dragPointerId = pointerId;
        lastTouchX = currentTouchX = LocalHeight(worldPoint);
        offset = currentTouchX - Transform.LocalPosition.Y;
        return palette;
    }

    public virtual IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        var root = Root;
        if (dragWrapper != null && worldPoint.X - dragStart.X <= DRAG_THRESHOLD + DragSlack && root != null)
        {
            var pressed = dragWrapper;
            dragPointerId = EMPTY;
            dragWrapper = null;
            var obj = pressed.GetNewInstance(root.Transform, new Vector3(worldPoint, 0f));
            if (obj == null) return palette;
            palette?.PlaySound(objectSpawnAudio);
            root.UpdateSelectedObjectOnDragFromPalette(obj);
            palette?.SendAnalyticsEvents(obj.Name);
            return obj.OnPointerDown(worldPoint, pointerId);
        }
        lastTouchX = currentTouchX;
        currentTouchX = LocalHeight(worldPoint);
        targetPosition = currentTouchX - offset;
        return palette;
    }

    public virtual IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        dragWrapper = null;
        targetPosition += (currentTouchX - lastTouchX) * 5f;
        dragPointerId = EMPTY;
        return palette;
    }

    /// <summary>A tap on a card: papers only sound; a grouping object lands 6 left of the panel with the sound, others 4.5 left, silent.</summary>
    public virtual IObject? OnTap(Vector2 worldPoint, int pointerId)
    {
        var tapped = CardAt(worldPoint);
        if (tapped?.loadedObject is not { } item || !item.IsAlive) return null;
        if (item is IOCustomBgPaper)
        {
            palette?.PlaySound(objectSpawnAudio);
            return item;
        }
        var root = Root;
        if (root == null || palette == null) return null;
        bool grouping = item is IOWrapper;
        var at = new Vector3(palette.Left - (grouping ? 6f : 4.5f), root.CameraPosition.Y, InteractiveSystem.DRAG_Z_ORDER);
        var obj = tapped.GetNewInstanceOnTap(root.Transform, at);
        if (obj != null && grouping) palette.PlaySound(objectSpawnAudio);
        return obj;
    }
}
