using PebbleTown.Platform.Content;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.Core.UI;

/// <summary>A landing page's pictures and the localisation key of its description. Data only: nothing in the game reads it.</summary>
public class LandingPage_Scriptable : DataAsset
{
    public List<Sprite> images = new();
    public string descriptionKey = "";
}
