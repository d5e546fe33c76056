/*
 * Shows the drawer's chosen tab as a row of pages and moves that row under the finger. SetObjects
 * builds one Batch of placeholders per page and starts the SetBatch routine, which unloads the
 * shown page and loads the wanted one. batchIndex is the page loaded and nextBatchIndex the one
 * the strip is heading for; UpdatePositions eases towards the second and starts its load on
 * arrival. Down, drag and up are followed for one finger at a time, and a pull-out passes that
 * finger on to the figure. Init must run before SetObjects, since the palette supplies the view
 * width and knows which figures are in the room.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Services;

namespace PebbleTown.Characters;

/// <summary>
/// The drawer's strip: the chosen tab in pages one view wide. Only the page on screen holds real
/// figures, the others hold placeholders; a swipe turns the page, the strip snaps and loads it one
/// figure a frame, and a finger risen from a figure pulls it out into the room.
/// </summary>
public class BatchPaletteContent : Behaviour
{
    public const float DRAG_THRESHOLD = BatchPaging.DRAG_THRESHOLD;
    /// <summary>
    /// Marks dragPointerId as free, so a real pointer must not carry this id.
    /// </summary>
    public const int EMPTY = -999;
    public const string PlaceHolderGuid = "960b0e4affbebb1beb15a94733b4f442";

    // ---- set in the template ----
    public float gap = 1f;
    /// <summary>
    /// Height of the pages within the strip; the entries then stand on the Batch's own restLine,
    /// measured inside the page.
    /// </summary>
    public float restLine;
    public float zOrder;
    public GameObject? leftScroll;
    public GameObject? rightScroll;
    public PalettePlaceHolder? placeHolder;

    [NonSerialized] public int BatchSize = 5;
    [NonSerialized] public Vector3 scaleFactor = Vector3.One;
    [NonSerialized] public CharacterPalette? palette;
    [NonSerialized] public PaletteTab? currentTab;
    [NonSerialized] public List<Batch> batches = new();
    /// <summary>
    /// The page whose figures are loaded or being loaded, as SetBatch sets it before Load runs; -1
    /// until then.
    /// </summary>
    [NonSerialized] public int batchIndex = -1;
    /// <summary>
    /// The page the strip eases to. While it differs from batchIndex, a page turn is still under
    /// way.
    /// </summary>
    [NonSerialized] public int nextBatchIndex = -1;
    [NonSerialized] public float width;
    [NonSerialized] public float leftLimit;
    [NonSerialized] public float rightLimit;
    [NonSerialized] public float targetPosition;
    [NonSerialized] public int dragPointerId = EMPTY;
    [NonSerialized] public Vector2 dragStart;
    [NonSerialized] public float offset;
    [NonSerialized] public PaletteObject? dragObject;
    [NonSerialized] public float currentTouchX;
    /// <summary>
    /// Entries left on the shown page: set by SetBatch, Load and OnSwipe, lowered by a pull-out and
    /// raised by a drop. At zero the strip moves on.
    /// </summary>
    [NonSerialized] public int currentCount;
    [NonSerialized] public bool isBatchLoading;

    /// <summary>Tests set the device's memory here; otherwise the device's own is read.</summary>
    [NonSerialized] public int? systemMemoryMB;

    /// <summary>
    /// Kept together with its host, because the routine may run on the scene builder and has to be
    /// stopped on the behaviour that started it.
    /// </summary>
    private Routine? _pageRoutine;
    private Behaviour? _pageRoutineHost;

    public int PageCount => batches.Count;

    public Batch? LoadedBatch => batchIndex >= 0 && batchIndex < batches.Count ? batches[batchIndex] : null;

    /// <summary>
    /// Without a bound system this is 0; pages then hold one figure each and all lie at x 0.
    /// </summary>
    public float ViewWidth => palette?.BoundSystem?.cameraSize.X ?? 0f;

    public void Init(CharacterPalette owner)
    {
        palette = owner;
        // Aims at where the strip already stands, so it does not drift before pages exist.
        targetPosition = Transform.LocalPosition.X;
    }

    public PaletteTab? GetCurrentTab() => currentTab;

    public void ChangeCharacterScaling(float value) => scaleFactor = new Vector3(value, value, 1f);

    // ---- pages ----

    public int SystemMemoryMB => systemMemoryMB ?? GameContext.For(Host)?.Device.SystemMemoryMB ?? int.MaxValue;

    public void SetBatchSize()
    {
        // An unknown memory size comes back as int.MaxValue and so counts as a large device. With
        // a view of 16 and a gap of 2.5, 6.4 places give 6 figures, or 4 at 2000 MB or less.
        int memory = SystemMemoryMB;
        Log.Info($"RAM : {memory}");
        BatchSize = BatchPaging.PageSize(ViewWidth, gap, memory);
    }

    /// <summary>Rebuilds the pages for a tab; with none, only empties the strip.</summary>
    public virtual void SetObjects(PaletteTab? tab)
    {
        SetBatchSize();
        // The old load has to stop before its pages are destroyed, and before the list it indexes
        // is replaced.
        StopPageRoutine();
        foreach (var batch in batches)
        {
            if (batch != null && batch.IsAlive) batch.Unload(dispose: true);
        }
        batches = new List<Batch>();
        // With -1 here SetBatch(0) sees a different page and really loads it; a leftover 0 would
        // make it skip the load.
        batchIndex = nextBatchIndex = -1;
        currentCount = 0;
        currentTab = tab;
        if (tab == null)
        {
            ShowArrows(-1);
            return;
        }

        // Figures standing in the room are left out, so 12 guids with 2 of them placed make two
        // pages of 5. There is at least one page even for an empty tab, which batches[0] below
        // depends on.
        var pages = BatchPaging.SplitIntoPages(tab.characters, BatchSize, guid => palette != null && palette.IsObjectInCurrentScene(guid));
        for (int k = 0; k < pages.Count; k++)
        {
            var go = new GameObject("Batch " + k);
            var batch = go.AddComponent<Batch>();
            batch.Init(pages[k], palette, this);
            batches.Add(batch);
        }
        UpdateBounds();
        ShowArrows(-1);
        StartPageRoutine(SceneBuilder.Instance, 0);
        Log.Info($"CharacterPalette: {batches.Count} pages");
        // The strip moves opposite to the page: if the first page is centred at -10, the strip
        // goes to 10. It is set at once here, without easing.
        targetPosition = -batches[0].Transform.LocalPosition.X;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(targetPosition, p.Y, p.Z);
    }

    public void UpdateBounds()
    {
        float w = ViewWidth;
        width = w * batches.Count;
        // With a view of 10 and three pages the width is 30, the page centres are -10, 0 and 10,
        // and the strip may move between -15 and 15. The first and last page need 10 and -10, so a
        // finger can drag half a view past either end.
        leftLimit = -width / 2f;
        rightLimit = width / 2f;
        for (int k = 0; k < batches.Count; k++)
        {
            batches[k].Transform.LocalPosition = new Vector3(-width / 2f + w / 2f + k * w, restLine, zOrder);
        }
    }

    // The page routine runs on the scene builder while the drawer is switched off, else on the strip.
    private void StartPageRoutine(Behaviour? host, int index)
    {
        // Stopping the earlier routine first keeps it to one page load at a time.
        StopPageRoutine();
        host = host != null && host.IsAlive && host.GameObject.ActiveInHierarchy ? host : this;
        // An inactive strip cannot host the routine itself. Both indices stay at -1 for a new tab,
        // by which UpdatePositions later knows to start the first page.
        if (!GameObject.ActiveInHierarchy && ReferenceEquals(host, this))
        {
            Log.Debug("CharacterPalette: the strip is switched off; its page loads when it is shown");
            return;
        }
        isBatchLoading = true;
        _pageRoutineHost = host;
        _pageRoutine = host.StartRoutine(SetBatch(index));
    }

    private void StopPageRoutine()
    {
        // Only a running routine on a living host is stopped, but the fields are cleared in every
        // case.
        if (_pageRoutine is { IsRunning: true } && _pageRoutineHost != null && _pageRoutineHost.IsAlive) _pageRoutineHost.StopRoutine(_pageRoutine);
        _pageRoutine = null;
        _pageRoutineHost = null;
        isBatchLoading = false;
    }

    private bool PageRoutineRunning => _pageRoutine is { IsRunning: true };

    /// <summary>Loads page <paramref name="index"/> (clamped), unloading the one shown before.</summary>
    public IEnumerator SetBatch(int index)
    {
        Log.Info("setting karrha hun batch " + index);
        isBatchLoading = true;
        // The inner Max keeps the upper bound at 0 when there are no pages, since Clamp throws if
        // the bounds cross. Index 5 of three pages becomes 2.
        index = Math.Clamp(index, 0, Math.Max(0, batches.Count - 1));
        // Waiting a frame first ensures StartPageRoutine has stored the routine before the end of
        // this method clears the field.
        yield return null;
        if (!IsAlive || batches.Count == 0) yield break;
        // Asking for the page already shown reloads nothing and only refreshes the arrows.
        if (batchIndex != index)
        {
            // Must come before batchIndex changes, because the page to unload is found through it.
            UnloadCurrentBatch();
            currentCount = 0;
            batchIndex = index;
            var database = palette?.database;
            if (database != null) yield return batches[index].Load(database);
            // Loading takes several frames, in which the strip itself may have been destroyed.
            if (!IsAlive) yield break;
        }
        nextBatchIndex = index;
        ShowArrows(index);
        _pageRoutine = null;
        isBatchLoading = false;
    }

    public void UnloadCurrentBatch()
    {
        if (LoadedBatch is { } batch && batch.IsAlive) batch.Unload(dispose: false);
    }

    private void ShowArrows(int index)
    {
        // With three pages, 0 shows only the right arrow, 1 both and 2 only the left; -1 hides
        // both.
        if (leftScroll != null && leftScroll.IsAlive) leftScroll.SetActive(index > 0);
        if (rightScroll != null && rightScroll.IsAlive) rightScroll.SetActive(index >= 0 && index < batches.Count - 1);
    }

    /// <summary>
    /// These counts are taken when a page is built or unloaded; the running count of the shown page
    /// is currentCount.
    /// </summary>
    public IReadOnlyList<int> PageCounts() => batches.Select(b => b.currentCharacterCount).ToList();

    public void OnSwipe(bool isLeftSwipe)
    {
        if (batches.Count == 0) return;
        // A swipe to the left goes forward, and empty pages between are jumped: with counts 5, 0,
        // 3 it leads from page 0 to page 2. At either end the same page comes back and nothing is
        // loaded.
        int next = BatchPaging.NextPage(batchIndex, isLeftSwipe, PageCounts());
        nextBatchIndex = next;
        currentCount = batches[next].currentCharacterCount;
        if (leftScroll != null && leftScroll.IsAlive) leftScroll.SetActive(next > 0);
        if (rightScroll != null && rightScroll.IsAlive) rightScroll.SetActive(next < batches.Count - 1);
    }

    /// <summary>After a pull-out: an emptied page makes the strip move on (forward while two pages follow, else back).</summary>
    public void CheckCharacterCount()
    {
        Log.Info($":::::: current character count is {currentCount} in batch Index {batchIndex} :::::");
        if (currentCount > 0) return;
        // Of four pages, emptying page 1 goes forward to 2, while emptying page 2 goes back to 1.
        // The load starts at once instead of waiting for the strip to arrive.
        OnSwipe(batchIndex + 1 < batches.Count - 1);
        StartPageRoutine(this, nextBatchIndex);
    }

    // ---- easing and snap ----

    public virtual void UpdatePositions(bool lerp)
    {
        foreach (var batch in batches)
        {
            if (batch != null && batch.IsAlive) batch.UpdatePositions(lerp);
        }
        // A first page whose routine stopped with the drawer switched off loads once it runs again.
        if (batchIndex < 0 && nextBatchIndex < 0 && batches.Count > 0 && !PageRoutineRunning) StartPageRoutine(this, 0);
        bool held = dragPointerId != EMPTY;
        var p = Transform.LocalPosition;
        if (!held && nextBatchIndex >= 0 && nextBatchIndex < batches.Count)
        {
            // Once the finger is gone the strip aims at its page again, so a drag too short for a
            // swipe slides back.
            targetPosition = -batches[nextBatchIndex].Transform.LocalPosition.X;
            // The page loads only when the strip is within 0.05 of it, so figures are not swapped
            // while it is still sliding.
            if (MathF.Abs(p.X - targetPosition) < 0.05f && batchIndex != nextBatchIndex && !PageRoutineRunning)
            {
                StartPageRoutine(this, nextBatchIndex);
            }
        }
        // A held strip follows the finger exactly. Otherwise each call covers 0.3 of what is left,
        // so a distance of 10 shrinks to 7 and then 4.9.
        float t = held || !lerp ? 1f : 0.3f;
        float x = p.X + (targetPosition - p.X) * t;
        if (leftLimit <= rightLimit) x = Math.Clamp(x, leftLimit, rightLimit);
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    // ---- touches ----

    private float PaletteX(Vector2 worldPoint) =>
        palette != null ? palette.Transform.InverseTransformPoint(new Vector3(worldPoint, 0f)).X : worldPoint.X;

    public virtual IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        // While one finger holds the strip, a second one is ignored.
        if (dragPointerId != EMPTY && dragPointerId != pointerId) return null;
        try
        {
            dragObject = LoadedBatch?.GetDragCharacter(worldPoint);
        }
        catch (Exception e)
        {
            // A failure here only means no figure can be pulled out; the strip can still be
            // dragged.
            Log.Error("CharacterPalette: finding the figure under the finger failed", e);
            dragObject = null;
        }
        dragPointerId = pointerId;
        dragStart = worldPoint;
        float a = PaletteX(worldPoint);
        // Keeps the strip under the spot first touched: finger at 3 and strip at 10 give -7, so a
        // finger moved to 1 sets the target to 8.
        offset = a - Transform.LocalPosition.X;
        Log.Debug($"offset is {offset}");
        currentTouchX = a;
        return palette;
    }

    public virtual IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        if (dragObject != null && dragObject.IsAlive && BatchPaging.IsPullOut(dragStart.Y, worldPoint.Y))
        {
            var figure = dragObject;
            dragObject = null;
            // The figure goes to the room first; removing it from the page may at once turn the
            // strip to another page.
            palette?.TransferObjectToCurrentScene(figure);
            RemoveObjectFromPalette(figure);
            // Frees the strip for the next finger; later calls for this pointer no longer match
            // and return null.
            dragPointerId = EMPTY;
            new AnalyticsManager.Builder(EventName.CharacterSelected).Add(ParameterName.Entity, figure.Name).Send(Host);
            // The same finger is pressed anew on the figure, so the drag carries on in the room
            // with whatever object this returns.
            return figure.OnPointerDown(worldPoint, pointerId);
        }
        currentTouchX = PaletteX(worldPoint);
        targetPosition = currentTouchX - offset;
        return palette;
    }

    public virtual IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        dragObject = null;
        dragPointerId = EMPTY;
        // A release 6 units to the left of the press goes forward; one of exactly 5 is no swipe
        // yet.
        if (BatchPaging.IsSwipe(dragStart.X, worldPoint.X)) OnSwipe(worldPoint.X < dragStart.X);
        return palette;
    }

    /// <summary>The figure of the shown page under the point gets the tap; placeholders are passed over.</summary>
    public virtual IObject? OnTap(Vector2 worldPos, int pointerId)
    {
        var figure = LoadedBatch?.GetDragCharacter(worldPos);
        if (figure == null) return null;
        figure.OnTap(worldPos, pointerId);
        return figure;
    }

    public void RemoveObjectFromPalette(PaletteObject paletteObject)
    {
        Log.Info("removing " + paletteObject.Name);
        LoadedBatch?.RemoveObjectFromBatch(paletteObject);
        // Undoes AddObjectInBatch, which switches the touch collider off while the figure is in
        // the drawer.
        paletteObject.EnableTouchCollider(true);
        // Must be lowered before CheckCharacterCount reads it, or taking the last figure would
        // leave the strip on an empty page.
        currentCount--;
        paletteObject.LocalScaleLerped = scaleFactor;
        CheckCharacterCount();
    }

    /// <summary>
    /// Takes a figure into the shown page where it was dropped. Before the tab's first page has
    /// loaded there is no page to take it: it is refused untouched and stays in the room.
    /// </summary>
    public virtual bool OnCharacterDropped(PaletteObject? paletteObject)
    {
        if (paletteObject == null || !paletteObject.IsAlive) return false;
        if (LoadedBatch is not { } batch || !batch.IsAlive)
        {
            Log.Info($"CharacterPalette: no page is loaded yet; {paletteObject.Name} stays in the room");
            return false;
        }
        // The figure has to leave the room first, because AddObjectInBatch refuses one that is
        // still in the current scene.
        palette?.TransferObjectFromCurrentScene(paletteObject);
        batch.OnCharacterDropped(paletteObject);
        return true;
    }

    /// <summary>The first entry of the loaded page with this template GUID; with none given, the first entry.</summary>
    public PaletteObject? GetCharacterFromCurrentBatch(string? guid)
    {
        var batch = LoadedBatch;
        if (batch == null) return null;
        // This first entry may be a placeholder, as the list holds both kinds.
        if (guid == null) return batch.paletteObjects.FirstOrDefault();
        return batch.paletteObjects.FirstOrDefault(o => o != null && o.IsAlive && o.TemplateGuid == guid);
    }

    /// <summary>A fresh placeholder from the template (the content's when none is set).</summary>
    public PalettePlaceHolder? NewPlaceHolder()
    {
        var template = placeHolder != null && placeHolder.IsAlive ? placeHolder : InteractiveSystem.LoadTemplateObject(PlaceHolderGuid) as PalettePlaceHolder;
        if (template == null)
        {
            Log.Warning("CharacterPalette: the placeholder template is missing");
            return null;
        }
        return Obj.Instantiate(template);
    }
}

/// <summary>One page of the strip: its placeholders and, while it is shown, its figures.</summary>
public class Batch : Behaviour
{
    [NonSerialized] public CharacterPalette? palette;
    [NonSerialized] public BatchPaletteContent? content;
    [NonSerialized] public List<PaletteObject> paletteObjects = new();
    public float scaleFactor = 0.6f;
    public float gap = 2.5f;
    public float restLine = -1.92f;
    public float zOrder;
    [NonSerialized] public int currentCharacterCount;

    public const float EmptySlotScale = 0.65f;

    /// <summary>
    /// True only after Load has run to its end; Init and Unload reset it.
    /// </summary>
    public bool IsLoaded { get; private set; }

    public float Width => gap * (paletteObjects.Count + 1);

    public void Init(IEnumerable<string> guids, CharacterPalette? owner, BatchPaletteContent strip)
    {
        palette = owner;
        content = strip;
        Transform.SetParent(strip.Transform, worldPositionStays: false);
        paletteObjects = new List<PaletteObject>();
        foreach (var guid in guids)
        {
            if (string.IsNullOrEmpty(guid)) continue;
            // A guid without a placeholder gets no place, so the page can hold fewer entries than
            // guids.
            if (GetPlaceHolder(guid) is { } holder) paletteObjects.Add(holder);
        }
        currentCharacterCount = paletteObjects.Count;
        UpdatePositions(false);
        IsLoaded = false;
    }

    public PalettePlaceHolder? GetPlaceHolder(string guid)
    {
        var holder = content?.NewPlaceHolder();
        if (holder == null) return null;
        holder.GameObject.SetActive(true);
        if (palette != null) holder.SetParent(palette, Transform);
        else holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, scaleFactor);
        holder.guid = guid;
        // A silhouette guid becomes an empty slot with its own scale and a fixed touch box; its
        // original guid is not kept.
        if (guid.Contains(CharacterDatabase.Silhouette, StringComparison.Ordinal))
        {
            holder.guid = PalettePlaceHolder.Empty;
            holder.Transform.LocalScale = new Vector3(EmptySlotScale, EmptySlotScale, EmptySlotScale);
            if (palette?.BoundSystem is { } root) holder.SetISystem(root);
            if (holder.TouchCollider is PebbleTown.Platform.Physics.BoxCollider2D box)
            {
                box.Size = new Vector2(2f, 3.5f);
                box.Offset = new Vector2(0f, 0.5f);
            }
        }
        return holder;
    }

    /// <summary>Places the entries centred in a row standing on the rest line; eased when asked.</summary>
    public void UpdatePositions(bool lerp)
    {
        // Three entries with a gap of 2.5 give a Width of 10, so x starts at 2.5 - 5 = -2.5 and
        // the row stands at -2.5, 0 and 2.5.
        float x = gap - Width / 2f;
        // While the palette is not visible the row aims one unit lower, so eased calls make it
        // rise once the palette shows.
        bool lowered = palette != null && !palette.Visible;
        foreach (var entry in paletteObjects)
        {
            if (entry == null || !entry.IsAlive) continue;
            var target = new Vector3(x, LocalYStanding(entry, restLine - (lowered ? 1f : 0f)), zOrder);
            var now = entry.Transform.LocalPosition;
            entry.Transform.LocalPosition = lerp ? now + (target - now) * 0.2f : target;
            x += gap;
        }
    }

    // The local y that puts the entry's bottom on the line (in this page's space).
    private float LocalYStanding(PaletteObject entry, float line)
    {
        var t = Transform;
        float worldLine = t.TransformPoint(new Vector3(0f, line, 0f)).Y;
        // The bottom is worked out in world space, so the line is taken there and the result
        // brought back. If that gives no finite number, the line itself is used.
        var world = entry.PositionAfterSettingBottom(worldLine);
        float y = t.InverseTransformPoint(world).Y;
        return float.IsFinite(y) ? y : line;
    }

    /// <summary>Replaces the placeholders by their figures, one a frame; ones that load nothing stay.</summary>
    public IEnumerator Load(CharacterDatabase database)
    {
        // Goes by index because entries are replaced on the way and figures may be pulled out or
        // dropped between frames, which would break a foreach.
        for (int i = 0; i < paletteObjects.Count; i++)
        {
            if (!IsAlive) yield break;
            if (paletteObjects[i] is not PalettePlaceHolder holder || !holder.IsAlive) continue;
            // A figure that went into the room after the pages were built keeps its placeholder
            // here instead of appearing twice.
            if (holder.guid != PalettePlaceHolder.Empty && palette != null && palette.IsObjectInCurrentScene(holder.guid)) continue;
            PaletteObject? figure;
            try
            {
                figure = holder.LoadOriginalObject<PaletteObject>(database);
            }
            catch (Exception e)
            {
                Log.Error($"CharacterPalette: loading {holder.guid} failed; its placeholder stays", e);
                figure = null;
            }
            if (figure == null || !figure.IsAlive || (palette != null && palette.IsObjectInCurrentScene(figure))) continue;

            if (palette != null) figure.SetParent(palette, Transform);
            else figure.Transform.SetParent(Transform, worldPositionStays: false);
            figure.Transform.LocalPosition = holder.Transform.LocalPosition;
            holder.UnloadObject();
            // Must be in the list before AddObjectInBatch, which appends a figure it does not find
            // there and would give it a second place.
            paletteObjects[i] = figure;
            figure.GameObject.SetActive(true);
            AddObjectInBatch(figure);
            try
            {
                database.ApplyLooks(figure);
            }
            catch (Exception e)
            {
                Log.Error($"CharacterPalette: {figure.Name}'s saved looks do not apply; it keeps its template's", e);
            }
            figure.ScaleInPalette();
            // Only a figure really placed costs a frame; skipped entries go on to the next at
            // once.
            yield return null;
        }
        // Placeholders that stayed are counted too, so a page with failed loads does not count as
        // empty.
        if (content != null) content.currentCount = paletteObjects.Count;
        IsLoaded = true;
    }

    public bool AddObjectInBatch(PaletteObject paletteObject)
    {
        if (palette != null && palette.IsObjectInCurrentScene(paletteObject)) return false;
        paletteObject.SetISystem(palette?.BoundSystem);
        // In the drawer the figure takes no touches of its own; the strip finds it through
        // GetDragCharacter.
        paletteObject.EnableTouchCollider(false);
        if (palette != null) paletteObject.SetParent(palette, Transform);
        else paletteObject.Transform.SetParent(Transform, worldPositionStays: true);
        if (!paletteObjects.Contains(paletteObject)) paletteObjects.Add(paletteObject);
        paletteObject.UpdateSortingGroup(SortingLayer.NoLighting);
        return true;
    }

    public void RemoveObjectFromBatch(PaletteObject paletteObject) => paletteObjects.Remove(paletteObject);

    /// <summary>A figure put back goes into the row where it was let go.</summary>
    public void OnCharacterDropped(PaletteObject paletteObject)
    {
        AddObjectInBatch(paletteObject);
        if (content != null) content.currentCount++;
        // Adding put the figure at the end; it is taken out again so that its own x does not
        // count. In a row at -2.5, 0 and 2.5, a drop at 1 goes to index 2. Destroyed entries count
        // as negative infinity and are passed over.
        paletteObjects.Remove(paletteObject);
        var xs = paletteObjects.Select(o => o != null && o.IsAlive ? o.Transform.LocalPosition.X : float.NegativeInfinity).ToList();
        paletteObjects.Insert(BatchPaging.DropIndex(xs, paletteObject.Transform.LocalPosition.X), paletteObject);
        paletteObject.ScaleInPalette();
    }

    /// <summary>The first figure (not a placeholder) whose touch box holds the point.</summary>
    public PaletteObject? GetDragCharacter(Vector2 worldPoint)
    {
        foreach (var entry in paletteObjects)
        {
            if (entry == null || !entry.IsAlive || entry is PalettePlaceHolder) continue;
            if (entry.TouchCollider is { } c && c.IsAlive && c.OverlapPoint(worldPoint)) return entry;
        }
        return null;
    }

    /// <summary>Figures go (saved) and placeholders take their places; disposing drops the page itself.</summary>
    public void Unload(bool dispose)
    {
        currentCharacterCount = paletteObjects.Count;
        // Runs backwards because RemoveAt shifts later entries, which have been dealt with by
        // then.
        for (int i = paletteObjects.Count - 1; i >= 0; i--)
        {
            var entry = paletteObjects[i];
            if (entry == null || entry is PalettePlaceHolder || !entry.IsAlive) continue;
            PalettePlaceHolder? holder = null;
            if (!dispose)
            {
                // The guid has to be read before UnloadObject, and the placeholder takes the
                // figure's position so the row does not jump.
                holder = GetPlaceHolder(entry.PreferredGuid);
                if (holder != null) holder.Transform.LocalPosition = entry.Transform.LocalPosition;
            }
            try
            {
                entry.UnloadObject();
            }
            catch (Exception e)
            {
                Log.Error($"CharacterPalette: unloading {entry.Name} failed", e);
            }
            if (holder != null) paletteObjects[i] = holder;
            else paletteObjects.RemoveAt(i);
        }
        if (dispose)
        {
            paletteObjects = new List<PaletteObject>();
            Obj.Destroy(GameObject);
        }
        else
        {
            UpdatePositions(false);
        }
        IsLoaded = false;
    }
}
