using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Tweening;
using PebbleTown.Services;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// The editor of the character creator scene: the figure being edited, the catalogue of its
/// character type and the current theme; saving, reset and the type and theme switches. The
/// category column and the item and colour grids are drawn by the scene's lists.
/// </summary>
public class CharacterCreator : Behaviour
{
    public const string categoryClickAudio = "build subcategory click";
    public const string itemClickAudio = "build category click";
    public const string characterSaveAudio = "play mode toggle";

    /// <summary>Shown for an empty or unloadable picture.</summary>
    public static Sprite? TransparentSprite;
    /// <summary>The "no item" sign of the lists.</summary>
    public static Sprite? EmptyItemSprite;

    public Sprite? transparentSprite;
    public Sprite? emptyItemSprite;
    /// <summary>One catalogue per character type the creator offers; the first one's theme records list the themes.</summary>
    public List<CCAssetManagerBase> characterAssetManagerList = new();
    /// <summary>The holder of the figure being edited.</summary>
    public Transform? selectedCharacter;

    [NonSerialized] public IMannequin? character;
    [NonSerialized] public CharacterCreatorInteractiveSystem? iSystem;
    [NonSerialized] public CCItemCategoryType currCcItemCategory = CCItemCategoryType.None;
    [NonSerialized] public List<CCItemCategoryType> categoryToShow = new();
    [NonSerialized] private CCAssetManagerBase? currentAssetManager;
    [NonSerialized] private ThemeType currentThemeType = ThemeType.General;

    /// <summary>Raised when the category column should show these tabs again (the scene's column listens).</summary>
    public event Action<List<ItemCategory>>? CategoriesReloaded;

    public CCAssetManagerBase? CurrentAssetManager
    {
        get => currentAssetManager;
        set => UpdateCategoryData(value);
    }

    public ThemeType CurrentThemeType
    {
        get => currentThemeType;
        set => UpdateCategoryData(value);
    }

    protected override void Awake() => TakeSprites();

    private void TakeSprites()
    {
        if (transparentSprite != null) TransparentSprite = transparentSprite;
        if (emptyItemSprite != null) EmptyItemSprite = emptyItemSprite;
    }

    public void Init(CharacterCreatorInteractiveSystem root)
    {
        iSystem = root;
        TakeSprites();
        currentThemeType = ThemeType.General;
    }

    public void SetCharacter(IMannequin mannequin)
    {
        if (mannequin == null) return;
        var root = iSystem;
        if (selectedCharacter != null) mannequin.Transform.SetParent(selectedCharacter, worldPositionStays: true);
        if (root != null)
        {
            mannequin.Transform.TweenLocalMove(root.characterDisplayPos, 0.6f);
            mannequin.Transform.TweenScale(new System.Numerics.Vector3(root.characterDisplayScale, root.characterDisplayScale, 1f), 0.6f);
        }

        character = mannequin;
    }

    public CCAssetManagerBase? GetAssetManager(CharacterType type)
    {
        foreach (var manager in characterAssetManagerList)
        {
            if (manager != null && manager.characterType == type) return manager;
        }

        return null;
    }

    public void UpdateCategoryData(CCAssetManagerBase? manager)
    {
        if (manager == null) return;
        currentAssetManager = manager;
        categoryToShow = manager.GetItemCategoryToShow(currentThemeType);
        CategoriesReloaded?.Invoke(manager.CCItemCategories);
    }

    public void UpdateCategoryData(ThemeType theme)
    {
        currentThemeType = theme;
        if (currentAssetManager == null) return;
        categoryToShow = currentAssetManager.GetItemCategoryToShow(theme);
        CategoriesReloaded?.Invoke(currentAssetManager.CCItemCategories);
    }

    public void UpdateCategoryData(CharacterType type)
    {
        var manager = GetAssetManager(type);
        if (manager == null)
        {
            Log.Error($"Character creator: no catalogue for {type}; the editor keeps {currentAssetManager?.characterType.ToString() ?? "none"}");
            return;
        }

        // Another type's catalogue: the item grid must not keep the last type's items under the same tab.
        if (manager != currentAssetManager) currCcItemCategory = CCItemCategoryType.None;
        UpdateCategoryData(manager);
    }

    public void OnCharacterTypeItemClick(CharacterType type)
    {
        if (currentAssetManager != null && currentAssetManager.characterType == type) return;
        var manager = GetAssetManager(type);
        if (manager == null || iSystem == null) return;
        currCcItemCategory = CCItemCategoryType.None;
        UpdateCategoryData(manager);
        character = iSystem.GetNewMannequinFromCache();
        Play(itemClickAudio);
    }

    public void OnThemeTypeItemClick(ThemeType theme)
    {
        if (theme == currentThemeType) return;
        iSystem?.AddThemeTimePlayed(currentThemeType);
        var first = characterAssetManagerList.Count > 0 ? characterAssetManagerList[0] : null;
        if (first == null || !first.characterAssetsList.Exists(r => r != null && r.themeType == theme)) return;
        UpdateCategoryData(theme);
        Play(itemClickAudio);
    }

    public void SaveData()
    {
        var figure = character;
        if (figure == null || !figure.IsAlive) return;
        Play(characterSaveAudio);
        if (CustomAssetManager.instance == null) Log.Error("Character creator: no customised-asset manager; the character's file is not written");
        else CustomAssetManager.instance.SaveCustomizable(figure);
        iSystem?.SaveCharacterState(figure);
        iSystem?.ResetCharacterCache();
        figure.SendAnalyticsEvents();
    }

    public void GreenButtonClicked() => SaveTransition();

    public void SaveTransition()
    {
        SaveData();
        if (character != null) iSystem?.ReverseTransition(character);
    }

    public void UIScreenCallBack()
    {
        SaveData();
        GameManager.instance?.OnBack();
    }

    /// <summary>Empties the figure (same file name and theme); its files go now, the new file comes at the next save.</summary>
    public void Reset()
    {
        if (character == null || iSystem == null) return;
        new AnalyticsManager.Builder(EventName.CharacterCreatorUI).Add(ParameterName.CategoryName, "ResetButton").Send(Host);
        character = iSystem.ResetCustomCharacter(character);
        character.LocalPosition = iSystem.characterDisplayPos;
        character.LocalScale = new System.Numerics.Vector3(iSystem.characterDisplayScale, iSystem.characterDisplayScale, 1f);
    }

    private void Play(string id) => iSystem?.Audio?.PlayOneShot(id, 1f);
}
