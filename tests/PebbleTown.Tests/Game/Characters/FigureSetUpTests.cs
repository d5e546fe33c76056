using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>A wear holder whose slots cannot be set up.</summary>
public sealed class FailingWear : WearablesData
{
    public override void UpdateHandlers(PaletteObject paletteObject) => throw new InvalidOperationException("no slots");
}

/// <summary>A grown-up that comes with a wear holder that fails and looks that can be set up.</summary>
public sealed class BadlyDressedCharacter : RecordingCharacter
{
    public BadlyDressedCharacter()
    {
        wearablesData = new FailingWear();
        skinData = new SkinData();
    }
}

/// <summary>A figure's set-up goes on past a step that fails.</summary>
public sealed class FigureSetUpTests : IDisposable
{
    private readonly Location _room = new();
    private readonly Log.LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _room.Dispose();
    }

    [Fact]
    public void AFigureThatCannotBeDressedStillGetsItsLooksAndStands()
    {
        var figure = FigureKit.Build<BadlyDressedCharacter>(_room, new Vector2(0, -3), name: "Badly");
        _room.Step(2);

        var error = Assert.Single(_log.Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Badly: dressing the figure failed", error.Message);
        Assert.Same(figure, figure.skinData!.character);
        Assert.Equal(ID.CHARACTER, figure.id);
        Assert.Equal(CharacterState.STAND, figure.CurrentState!.StateName);
    }
}
