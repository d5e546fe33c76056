using PebbleTown.Core;
using PebbleTown.Platform.Core;

namespace PebbleTown.Navigation;

/// <summary>The creators' workshop until they are built: its one button goes back where the child came from.</summary>
public sealed class CreatorStandin : Behaviour
{
    public void BackButtonClick() => GameManager.instance?.OnBack();
}
