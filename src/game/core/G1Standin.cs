// Stand-ins for the game manager, scene loader, sound, record helper and services that another
// change brings; they hold only what the location root and the entities ask of them, and go once
// that change is merged.
using PebbleTown.Core;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core
{
    public enum IslandNames
    {
        None = -1,
        Apartment = 0,
        Sandbox = 200,
    }

    /// <summary>
    /// Both values end in a slash, so a room name can be appended as it is: "custom_rooms/" + "a"
    /// gives "custom_rooms/a".
    /// </summary>
    public static class TownType
    {
        public const string CustomTown = "custom_rooms/";
        public const string PremadeTown = "premade_rooms/";
    }

    /// <summary>
    /// Hidden is 0, so a field of this type that was never assigned reads Hidden, not NA.
    /// </summary>
    public enum State
    {
        NA = -1,
        Hidden = 0,
        Visible = 1,
    }

    public class GameManager : Behaviour
    {
        public enum SceneType
        {
            NONE = 0,
            GAME_SCENE = 1,
            PRE_SCENE_SELECTION = 2,
            SCENE_SELECTION = 3,
            CHARACTERCREATOR = 4,
            OBJECTCREATOR = 5,
        }

        /// <summary>
        /// Each thread has its own copy, so hosts on parallel threads don't disturb each other. A
        /// thread that has set nothing reads NONE, and a value set on one thread is not seen on
        /// another. An initializer here would run for the first thread only.
        /// </summary>
        [ThreadStatic] private static SceneType _sceneType;
        [ThreadStatic] private static double _preMade, _build;

        public SoundManager? soundManager;

        /// <summary>
        /// Always null, so callers go through "?." and need a path without a manager:
        /// InteractiveSystem.Awake then leaves its Audio null and skips Init.
        /// </summary>
        public static GameManager? instance => null;
        public static SceneType CurrentSceneType { get => _sceneType; set => _sceneType = value; }
        public static double preMadeTime { get => _preMade; set => _preMade = value; }
        public static double buildTime { get => _build; set => _build = value; }
        public static bool IsTutorialModeActive => false;
        /// <summary>
        /// The time is ignored: 0 and 5000 both give "Category_01".
        /// </summary>
        public static string GetCategoryName(double time) => "Category_01";
    }

    public sealed class SoundManager : Behaviour
    {
        public void Init()
        {
        }

        public void PlayOneShot(string id, float volume)
        {
        }

        /// <summary>
        /// Null is accepted, as a location root without an audio source passes its null Music here.
        /// </summary>
        public void SetSceneAudioPlayer(AudioSource? audioSource)
        {
        }
    }

    public sealed class SceneDelegate
    {
        public InteractiveSystem? InteractiveSystem { get; set; }
    }

    public sealed class SceneBuilder : Behaviour
    {
        [ThreadStatic] private static bool _loading;

        public SceneDelegate sceneDelegate = new();

        public static SceneBuilder? Instance => null;
        public static bool IsLoading { get => _loading; set => _loading = value; }
    }

    /// <summary>
    /// Both lookups return null for a null record or a value that is not a JSON string, so a
    /// numeric id 12 gives null, not "12". InteractiveSystem.OnSceneLoaded turns that null into "".
    /// </summary>
    public static class FZ_JSONHelper
    {
        public static string? GetSceneIDName(JSONNode? configData) => configData != null && configData["sceneId"].IsString ? configData["sceneId"].Value : null;
        public static string? GetSlotID(JSONNode? configData) => configData != null && configData["slotID"].IsString ? configData["slotID"].Value : null;
    }
}

namespace PebbleTown.Services
{
    public enum AdPlacements
    {
        Default = 0,
        SmartBanner = 10,
    }

    public sealed class AdsHandler
    {
        public bool isAdaptivePresent;
        public AdPlacements BannerAdPlacement = AdPlacements.SmartBanner;
        /// <summary>
        /// With no instance, a test such as "Instance?.isAdaptivePresent == true" is false, so
        /// banner-dependent layout is left alone.
        /// </summary>
        public static AdsHandler? Instance => null;
        public float GetBannerHeightInUnits(AdPlacements placement) => 0f;
    }

    public static class AnalyticsManager
    {
        public sealed class Builder(string eventName)
        {
            public string EventName => eventName;
            /// <summary>
            /// Returns the same builder so calls can be chained up to Send; the name and value are
            /// not kept.
            /// </summary>
            public Builder Add(string paramName, string value) => this;
            public void Send() { }
            public void Send(PebbleTown.Platform.Hosting.GameHost? host) { }
        }
    }

    public static class EventName
    {
        public const string TimePlayed = "Time Played";
        public const string SceneTimePlayed = "Scene Time Played";
        public const string Interaction = "Interaction";
        public const string PR_Interaction = "PR_Interaction";
        public const string CR_Interaction = "CR_Interaction";
    }

    public static class ParameterName
    {
        public const string SessionTime = "Session Time";
        public const string Entity = "Entity";
        public const string Interaction = "Interaction";
    }
}
