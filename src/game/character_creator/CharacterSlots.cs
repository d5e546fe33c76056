using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;

namespace PebbleTown.CharacterCreation;

/// <summary>One cell of the slot grid: a saved character, or the plus sign of an empty slot.</summary>
public class CharacterSlotCell : Behaviour
{
    /// <summary>The plus sign shown while the slot is empty.</summary>
    public Image? iconImage;

    [NonSerialized] public int currentIndex = -1;
    [NonSerialized] public IMannequin? currentMannequin;
    [NonSerialized] public CharacterCreatorInteractiveSystem? iSystem;

    public void ShowIcon(bool show) => iconImage?.GameObject.SetActive(show);

    /// <summary>
    /// Shows slot `index`: the figure it holds stands on the cell, or the plus sign when it is empty.
    /// A figure the cell showed before goes back to the root's slot cache, so it is kept while its
    /// cell shows another slot.
    /// </summary>
    public void ConfigureCell(IMannequin? mannequin, int index)
    {
        var root = iSystem;
        if (iconImage != null && root?.slotPlusSprite != null) iconImage.Sprite = root.slotPlusSprite;
        ShowIcon(true);
        var shown = currentMannequin;
        // The edited figure belongs to the editor while it is open, whatever the grid does.
        bool editing = root != null && root.isCreatorOpen && shown == root.characterCreator?.character;
        if (shown != null && shown.IsAlive && !editing && shown.Transform.Parent == Transform && root?.characterSlotCache != null)
        {
            shown.Transform.SetParent(root.characterSlotCache, worldPositionStays: false);
        }

        currentIndex = index;
        currentMannequin = null;
        if (mannequin == null || !mannequin.IsAlive) return;
        ShowIcon(false);
        currentMannequin = mannequin;
        if (root == null || (root.isCreatorOpen && mannequin == root.characterCreator?.character)) return;
        mannequin.Transform.SetParent(Transform, worldPositionStays: false);
        mannequin.LocalPosition = root.characterSlotPos;
        mannequin.LocalScale = new Vector3(root.characterSlotScale, root.characterSlotScale, 1f);
    }

    /// <summary>The cell's button.</summary>
    public void OnButtonClick() => SetCellForCreator();

    public void SetCellForCreator() => iSystem?.OnCharacterSlotSelected(this);
}

/// <summary>
/// The slot grid's data source: 35 cells over the root's very slot array. A cell that is given
/// another index parks the mannequin it showed under the root's slot cache, so a character whose
/// cell scrolls away is kept, and takes the mannequin of its new index.
/// </summary>
public class RecyclableCharacterSlotDataSource : IRecyclableScrollRectDataSource
{
    private readonly CharacterCreatorInteractiveSystem _root;
    /// <summary>The root's own slot array (shared, not copied).</summary>
    public IMannequin?[] mannequinArray;

    /// <summary>Every slot cell set up so far.</summary>
    public readonly List<CharacterSlotCell> slotsList = new();

    public RecyclableCharacterSlotDataSource(CharacterCreatorInteractiveSystem root)
    {
        _root = root;
        mannequinArray = new IMannequin?[Math.Max(0, root.totalCharacterSlots)];
    }

    public void UpdateCharacterMannequinData(IMannequin?[] mannequins) => mannequinArray = mannequins ?? [];

    public int GetItemCount() => _root.totalCharacterSlots;

    public void InitCell(CharacterSlotCell cell)
    {
        cell.iSystem = _root;
        if (!slotsList.Contains(cell)) slotsList.Add(cell);
    }

    void IRecyclableScrollRectDataSource.InitCell(RectTransform cell)
    {
        if (Slot(cell) is { } slot) InitCell(slot);
    }

    void IRecyclableScrollRectDataSource.SetCell(RectTransform cell, int index)
    {
        if (Slot(cell) is { } slot) SetCell(slot, index);
    }

    private static CharacterSlotCell? Slot(RectTransform cell)
    {
        var slot = cell.GetComponent<CharacterSlotCell>();
        if (slot == null) Log.Error($"Character creator: the slot cell '{cell.Name}' has no CharacterSlotCell; it stays blank");
        return slot;
    }

    public void SetCell(CharacterSlotCell cell, int index)
    {
        cell.iSystem = _root;
        cell.ConfigureCell(index >= 0 && index < mannequinArray.Length ? mannequinArray[index] : null, index);
    }
}
