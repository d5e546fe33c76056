using PebbleTown.Core;
using PebbleTown.Platform.Core;

namespace PebbleTown.Tutorial;

/// <summary>
/// The tutorial's hook into the game: the persistent tutorial component that registers itself with
/// the game manager. The scripted steps come with the tutorial stage; until then nothing switches
/// <see cref="isGameTutorialActive"/> on, so back navigation and the rest behave as outside it.
/// </summary>
public class TutorialSystem : Behaviour
{
    private static readonly HostLocal<TutorialSystem> Registered = new();

    public bool isGameTutorialActive;

    public static TutorialSystem? Instance
    {
        get
        {
            var t = Registered.Value;
            return Obj.IsAlive(t) ? t : null;
        }
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Obj.Destroy(GameObject);
            return;
        }
        Registered.Set(Host, this);
        Obj.DontDestroyOnLoad(GameObject);
        var manager = GameManager.instance;
        if (manager != null) manager.CurrentTutorialSystem = this;
    }

    protected override void Start()
    {
        if (SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded += OnNextSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded -= OnNextSceneLoaded;
        if (Registered.Get(GameObject.Host) == this) Registered.Set(GameObject.Host!, null);
    }

    /// <summary>Starts (true) or ends (false) the tutorial.</summary>
    public virtual void ToggleTutorialState(bool value) => isGameTutorialActive = value;

    protected virtual void OnNextSceneLoaded(string sceneName)
    {
    }
}
