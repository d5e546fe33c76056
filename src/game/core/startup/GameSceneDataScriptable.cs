namespace PebbleTown.Core.Startup;

/// <summary>
/// Data every game location shares, kept by the game manager: for now the hover table of the tools
/// (which targets each tool reacts to, and with which effect).
/// </summary>
public class GameSceneDataScriptable : DataAssetWithPreBuild
{
    public HoverDataScriptable? hoverDataScriptable;
}
