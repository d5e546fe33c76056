using PebbleTown.Characters;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tutorial;

/// <summary>A table from the tutorial's palette: it reports its first drop out of the palette, and every drop after.</summary>
public class IOTutorialTableWrapper : IOWrapper
{
    public event Action<IObject>? tutorialTablePointerUpCallback;
    public event Action<IObject>? EntityDraggedInBuildMode;

    public override void OnReleased()
    {
        if (IsGeneratedFromPalette) tutorialTablePointerUpCallback?.Invoke(this);
        base.OnReleased();
        if (!IsGeneratedFromPalette) EntityDraggedInBuildMode?.Invoke(this);
    }
}

/// <summary>A chair from the tutorial's palette: it reports every drop, and being taken by the trash can before that.</summary>
public class IOTutorialChairWrapper : IOWrapper
{
    public event Action<IObject>? tutorialChairPointerUpCallback;
    public event Action? chairHandledByTrashCallback;

    public override void OnReleased()
    {
        base.OnReleased();
        tutorialChairPointerUpCallback?.Invoke(this);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor is IETrash && base.OnHandleInteractor(interactor))
        {
            chairHandledByTrashCallback?.Invoke();
            return true;
        }
        return base.OnHandleInteractor(interactor);
    }
}

/// <summary>A grouping object that reports every drop (for content; nothing listens).</summary>
public class IOTutorialWrapper : IOWrapper
{
    public event Action? tutorialPointerUpCallback;

    public override void OnReleased()
    {
        base.OnReleased();
        tutorialPointerUpCallback?.Invoke();
    }
}

/// <summary>A small thing that reports being put on a table top (for content; nothing listens).</summary>
public class IOTutorialSimple : IOSimple
{
    public event Action<IOTutorialSimple>? placedOnTableCallback;

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor is IETableTop && base.OnHandleInteractor(interactor))
        {
            Log.Info($"{Name} was put on the table top {interactor.Name}");
            placedOnTableCallback?.Invoke(this);
            return true;
        }
        return base.OnHandleInteractor(interactor);
    }
}

/// <summary>A paper from the tutorial's palette: it reports a drop over a background of its own kind, before it papers it.</summary>
public class IOTutorialBgPaper : IOCustomBgPaper
{
    public event Action<IObject>? OnHandledByWallCallback;
    public event Action<IObject>? OnHandledByFloorCallback;

    // Under the finger rather than above it, so a paper carried along the hand's path lands where the
    // hand ends: the tutorial room's floor ends just above the floor paper's end point.
    public override void Init()
    {
        base.Init();
        elevationOffset = 0f;
    }

    public override void OnReleased()
    {
        if (currentBg != null && currentBg.IsAlive)
        {
            if (currentBg.bgType == BgType.Wall && bgPaperType == BgPaperType.WallPaper) OnHandledByWallCallback?.Invoke(this);
            else if (currentBg.bgType == BgType.Floor && bgPaperType == BgPaperType.FloorPaper) OnHandledByFloorCallback?.Invoke(this);
        }
        base.OnReleased();
    }
}

/// <summary>The figure the tutorial asks the child to bring into the room: it reports every drop, wherever it lands.</summary>
public class TutorialCharacter : CharacterBehaviour
{
    public event Action? OnCharacterDroppedInSceneCallback;

    public override void OnReleased()
    {
        base.OnReleased();
        OnCharacterDroppedInSceneCallback?.Invoke();
    }
}

/// <summary>A selection item of the tutorial's maps; it behaves as any other.</summary>
public class TutorialSceneSelectionItem : SceneSelectionItem
{
}
