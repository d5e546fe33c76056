using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>Analytics events built by name and sent to the analytics service of the running game.</summary>
public static class AnalyticsManager
{
    /// <summary>
    /// One event: its name and parameter names are trimmed and their spaces become "_". Sent to the
    /// current host's analytics service, or only logged when the game has none.
    /// </summary>
    public sealed class Builder
    {
        private readonly string _eventName;
        private readonly List<KeyValuePair<string, AnalyticsValue>> _parameters = new();

        public Builder(string eventName)
        {
            _eventName = Clean(eventName);
        }

        public string EventName => _eventName;

        public IReadOnlyList<KeyValuePair<string, AnalyticsValue>> Parameters => _parameters;

        public Builder Add(string paramName, string value) => Add(paramName, AnalyticsValue.FromText(value));

        public Builder Add(string paramName, long value) => Add(paramName, AnalyticsValue.FromInteger(value));

        public Builder Add(string paramName, double value) => Add(paramName, AnalyticsValue.FromReal(value));

        private Builder Add(string paramName, AnalyticsValue value)
        {
            var name = Clean(paramName);
            Log.Info($"{name},{value}");
            _parameters.Add(new KeyValuePair<string, AnalyticsValue>(name, value));
            return this;
        }

        /// <summary>Sends the event with its parameters and empties the parameter list.</summary>
        public void Send() => Send(GameHost.Current);

        public void Send(GameHost? host)
        {
            var analytics = GameContext.For(host)?.Analytics;
            if (analytics == null)
            {
                Log.Info($"Analytics (not sent): {_eventName} {string.Join(", ", _parameters.Select(p => $"{p.Key}={p.Value}"))}");
            }
            else
            {
                try
                {
                    analytics.LogEvent(_eventName, _parameters.ToArray());
                }
                catch (Exception e)
                {
                    Log.Error($"Analytics: sending {_eventName} failed", e);
                }
            }
            _parameters.Clear();
        }

        private static string Clean(string? name) => (name ?? "").Trim().Replace(' ', '_');
    }
}

/// <summary>The analytics event names this game sends.</summary>
public static class EventName
{
    public const string GameModeTimePlayed = "GameMode Time Played";
    public const string TimePlayed = "Time Played";
    public const string SceneTimePlayed = "Scene Time Played";
    public const string Interaction = "Interaction";
    public const string PR_Interaction = "PR_Interaction";
    public const string CR_Interaction = "CR_Interaction";
    public const string PlacedInCharacterHand = "Placed_On_Character";
    public const string SceneOpened = "Scene_Opened";
    public const string CharacterSelected = "CharacterSelected";
}

/// <summary>The analytics parameter names this game sends.</summary>
public static class ParameterName
{
    public const string TotalSessionTime = "Total Session Time";
    public const string SessionTime = "Session Time";
    public const string Category_01 = "Category_01";
    public const string Category_02 = "Category_02";
    public const string Category_03 = "Category_03";
    public const string Category_04 = "Category_04";
    public const string Category_05 = "Category_05";
    public const string Category_06 = "Category_06";
    public const string Category_07 = "Category_07";
    public const string Category_08 = "Category_08";
    public const string Category_09 = "Category_09";
    public const string Entity = "Entity";
    public const string Interaction = "Interaction";
    public const string CategoryName = "Category Name";
    public const string SceneName = "Scene Name";
}
