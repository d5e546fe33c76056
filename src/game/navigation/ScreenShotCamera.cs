using PebbleTown.Core;
using PebbleTown.Platform.Core;

namespace PebbleTown.Navigation;

/// <summary>
/// The screenshot button and its capture camera, held by the game manager. This stage keeps only
/// the calls and the button's slide target; the capture itself comes with the photo window.
/// </summary>
public class ScreenShotCamera : Behaviour
{
    /// <summary>Where the button is sliding to.</summary>
    public State buttonTarget = State.Hidden;

    public bool buttonInteractable;

    public InteractiveSystem? iSystem;

    public virtual void Init()
    {
    }

    public virtual void UIUpdate()
    {
        if (GameManager.CurrentSceneType != GameManager.SceneType.GAME_SCENE) buttonTarget = State.Hidden;
    }

    public virtual void ToggleButtonVisibility(State newState)
    {
        buttonTarget = GameManager.IsTutorialModeActive ? State.Hidden : newState;
        buttonInteractable = newState == State.Visible;
    }

    public virtual void OnSceneUnload() => iSystem = null;

    public virtual void UpdateSSButtonPos()
    {
    }

    public virtual void SetUpScreenShotCamera(InteractiveSystem root) => iSystem = root;
}
