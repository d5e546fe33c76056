using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Core.Localization;

/// <summary>Localises the UI text on its object once, on its first frame; the text typed in the scene is the default.</summary>
public sealed class LocalizedText : Behaviour
{
    public string textId = "";

    [NonSerialized] public Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
        var texts = PluginManager.Instance?.Localization;
        if (text == null || texts == null || string.IsNullOrEmpty(textId)) return;
        text.Content = texts.GetText(textId, text.Content);
    }
}
