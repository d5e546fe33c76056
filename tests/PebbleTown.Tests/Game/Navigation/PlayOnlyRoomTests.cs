/*
 * Checks on the shipped game that the reading nook offers no build mode, whether entered from its
 * town or through the signpost in the loft. `HasNoBuildMode` holds the shared check, and both
 * roads are walked in one running game.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>A room built to be play-only stays so whatever road leads into it.</summary>
public sealed class PlayOnlyRoomTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private static void HasNoBuildMode(InteractiveSystem root)
    {
        Assert.True(root.OnlyPlayMode, $"{root.Name} offers build mode");
        Assert.Null(root.creator.Palette);
        // Inactive objects are searched too, so a palette that is merely hidden also fails.
        Assert.Empty(root.GetComponentsInChildren<SceneCreatorPalette>(includeInactive: true));
    }

    [Fact]
    public void TheReadingNookIsPlayOnlyFromItsTownAndThroughTheLoftsSignpost()
    {
        HasNoBuildMode(_game.ThroughItsTown("ReadingNook"));

        var loft = _game.ThroughItsTown("PebbleLoft");
        // The loft does offer build mode, so the second visit shows that the nook does not take it
        // over from the room before.
        Assert.False(loft.OnlyPlayMode);
        Assert.NotNull(loft.creator.Palette);
        var sign = loft.GetComponentsInChildren<LoadSceneOnTap>(includeInactive: false).Single(d => d.islandName == IslandNames.ReadingNook);
        Assert.True(sign.OnTap(Vector2.Zero, 0));
        _game.Settled("ReadingNook");
        HasNoBuildMode(_game.Root);
        Assert.Empty(_game.Log.Problems);
    }
}
