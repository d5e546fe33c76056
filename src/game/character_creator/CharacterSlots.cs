using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;

namespace PebbleTown.CharacterCreation;

/// <summary>One cell of the slot grid: a saved character, or the plus sign of an empty slot.</summary>
public class CharacterSlotCell : Behaviour
{
    /// <summary>The plus sign shown while the slot is empty.</summary>
    public GameObject? plusIcon;

    [NonSerialized] public int index = -1;
    [NonSerialized] public IMannequin? currentMannequin;
    [NonSerialized] public CharacterCreatorInteractiveSystem? iSystem;

    public void ShowPlus(bool show) => plusIcon?.SetActive(show);

    /// <summary>The cell's tap.</summary>
    public void OnClick() => iSystem?.OnCharacterSlotSelected(this);
}

/// <summary>
/// The slot grid's data source: 35 cells over the root's very slot array. A cell that is given
/// another index parks the mannequin it showed under the root's slot cache, so a character whose
/// cell scrolls away is kept, and takes the mannequin of its new index.
/// </summary>
public class RecyclableCharacterSlotDataSource : IRecyclableScrollRectDataSource
{
    private readonly CharacterCreatorInteractiveSystem _root;
    private IMannequin?[] _mannequins = [];

    public RecyclableCharacterSlotDataSource(CharacterCreatorInteractiveSystem root) => _root = root;

    public void UpdateCharacterMannequinData(IMannequin?[] mannequins) => _mannequins = mannequins ?? [];

    public int GetItemCount() => _root.totalCharacterSlots;

    public void InitCell(CharacterSlotCell cell) => cell.iSystem = _root;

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
        var shown = cell.currentMannequin;
        // The edited figure belongs to the editor while it is open, whatever the grid does.
        bool edited = _root.isCreatorOpen && shown == _root.characterCreator?.character;
        if (shown != null && shown.IsAlive && !edited && shown.Transform.Parent == cell.Transform && _root.characterSlotCache != null)
        {
            shown.Transform.SetParent(_root.characterSlotCache, worldPositionStays: false);
        }

        cell.index = index;
        var mannequin = index >= 0 && index < _mannequins.Length ? _mannequins[index] : null;
        if (mannequin != null && !mannequin.IsAlive) mannequin = null;
        cell.currentMannequin = mannequin;
        cell.ShowPlus(mannequin == null);
        if (mannequin == null) return;
        if (_root.isCreatorOpen && mannequin == _root.characterCreator?.character) return;
        mannequin.Transform.SetParent(cell.Transform, worldPositionStays: false);
        mannequin.LocalPosition = _root.characterSlotPos;
        mannequin.LocalScale = new Vector3(_root.characterSlotScale, _root.characterSlotScale, 1f);
    }
}
