using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>One registry entry: the name a screen is opened by and its template's content GUID.</summary>
[Serializable]
public sealed class ScreenTuple
{
    public string name = "";
    public string guid = "";
}

/// <summary>
/// A modal screen: created on demand under the game's UI canvas, updated while current, offered
/// the back action first, and destroyed when left. At most one is current.
/// </summary>
public abstract class UIScreen : Behaviour
{
    /// <summary>Once, right after <see cref="ScreenManager.LoadScreen"/> made the screen.</summary>
    public abstract void Init();

    /// <summary>Every frame while current.</summary>
    public abstract void UIUpdate();

    /// <summary>The screen became current; prev is the one that was, or null.</summary>
    public abstract void OnEnter(UIScreen? prev);

    /// <summary>The screen stops being current: the banner returns in selection and creator scenes, and the screen goes.</summary>
    public virtual void OnExit(UIScreen? exit)
    {
        if (GameManager.CurrentSceneType is GameManager.SceneType.SCENE_SELECTION or GameManager.SceneType.CHARACTERCREATOR or GameManager.SceneType.OBJECTCREATOR)
            AdsHandler.Instance?.ShowBannerAd();
        Obj.Destroy(GameObject);
    }

    /// <summary>The back action: closes the screen.</summary>
    public virtual bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return true;
    }
}

/// <summary>
/// The modal screen registry: screens by name, created under the canvas the game manager gives it.
/// A destroyed screen counts as none everywhere.
/// </summary>
public sealed class ScreenManager : DataAsset
{
    private sealed class Current
    {
        public ScreenManager? Instance;
        public UIScreen? Screen;
    }

    private static readonly HostLocal<Current> PerHost = new();

    public List<ScreenTuple> screens = new();

    private Canvas? _canvas;

    public static ScreenManager? instance => PerHost.Value?.Instance;

    /// <summary>The open screen, or null (also when it was destroyed).</summary>
    public static UIScreen? CurrentScreen
    {
        get
        {
            var screen = PerHost.Value?.Screen;
            return Obj.IsAlive(screen) ? screen : null;
        }
        set
        {
            var state = Mine();
            if (state != null) state.Screen = value;
        }
    }

    public Canvas? Canvas => Obj.IsAlive(_canvas) ? _canvas : null;

    /// <summary>Registers this manager when none is, and keeps the canvas screens are made on.</summary>
    public void Init(Canvas? canvas)
    {
        var state = Mine();
        if (state != null && state.Instance == null) state.Instance = this;
        _canvas = canvas;
        if (canvas == null) Log.Warning("ScreenManager: no canvas; screens cannot be shown");
    }

    /// <summary>Creates the screen registered under name (not current yet), or returns null.</summary>
    public static UIScreen? LoadScreen(string name)
    {
        var manager = instance;
        if (manager == null) return null;
        var entry = manager.screens.Find(s => s.name == name);
        if (entry == null) return null;
        var template = Platform.Hosting.GameHost.Current is { } host ? GameContent.LoadByGuid<GameObject>(host, entry.guid) : null;
        if (template == null)
        {
            Log.Error($"ScreenManager: the template of screen \"{name}\" ({entry.guid}) cannot be loaded");
            return null;
        }
        var canvas = manager.Canvas;
        if (canvas == null)
        {
            Log.Error($"ScreenManager: screen \"{name}\" has no canvas to go on");
            return null;
        }
        var copy = Obj.Instantiate(template, canvas.Transform);
        copy.Transform.SetAsFirstSibling();
        var screen = copy.GetComponent<UIScreen>();
        if (screen == null)
        {
            Log.Error($"ScreenManager: the template of \"{name}\" has no screen component");
            Obj.Destroy(copy);
            return null;
        }
        try
        {
            screen.Init();
        }
        catch (Exception e)
        {
            Log.Error($"ScreenManager: screen \"{name}\" failed to set up", e);
        }
        return screen;
    }

    /// <summary>
    /// The openers' pattern: loads name, and when it is a T sets it up and makes it current. A copy of
    /// another class is destroyed at once (never left showing) and, like a missing screen, closes the
    /// current one. Returns the screen made current, or null.
    /// </summary>
    public static T? Open<T>(string name, Action<T>? setUp = null) where T : UIScreen
    {
        var loaded = LoadScreen(name);
        if (loaded is T screen)
        {
            try
            {
                setUp?.Invoke(screen);
            }
            catch (Exception e)
            {
                Log.Error($"ScreenManager: setting up screen \"{name}\" failed", e);
            }
            SetScreen(screen);
            return CurrentScreen == screen ? screen : null;
        }
        Discard(loaded, name, typeof(T).Name);
        SetScreen(null);
        return null;
    }

    /// <summary>Destroys a loaded screen that is not of the class its opener expects.</summary>
    public static void Discard(UIScreen? loaded, string name, string expected)
    {
        if (loaded == null) return;
        Log.Error($"ScreenManager: screen \"{name}\" is a {loaded.GetType().Name}, not a {expected}; it is removed");
        Obj.DestroyImmediate(loaded.GameObject);
    }

    /// <summary>Makes nextScreen current (null closes the current one); the same screen again changes nothing.</summary>
    public static void SetScreen(UIScreen? nextScreen)
    {
        if (!Obj.IsAlive(nextScreen)) nextScreen = null;
        var previous = CurrentScreen;
        if (previous == nextScreen) return;
        if (previous != null)
        {
            try
            {
                previous.OnExit(nextScreen);
            }
            catch (Exception e)
            {
                Log.Error($"ScreenManager: leaving screen '{previous.Name}' failed", e);
            }
        }
        if (nextScreen != null)
        {
            try
            {
                nextScreen.OnEnter(previous);
            }
            catch (Exception e)
            {
                Log.Error($"ScreenManager: entering screen '{nextScreen.Name}' failed", e);
            }
            AdsHandler.Instance?.HideBannerAd();
            GameManager.instance?.ToggleAdaptivePanel(false);
        }
        CurrentScreen = nextScreen;
    }

    /// <summary>Offers the back action to the open screen; false when none is open.</summary>
    public static bool OnBack() => CurrentScreen?.OnBack() ?? false;

    public void UIUpdate() => CurrentScreen?.UIUpdate();

    private static Current? Mine()
    {
        var host = Platform.Hosting.GameHost.Current;
        if (host == null) return null;
        var state = PerHost.Get(host);
        if (state == null)
        {
            state = new Current();
            PerHost.Set(host, state);
        }
        return state;
    }
}
