using PebbleTown.Characters;
using PebbleTown.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The plainest palette figure: a grown-up by kind, with nothing of its own.</summary>
public sealed class TestFigure : PaletteObject
{
    public int kind = ID.CHARACTER;

    public override void Init()
    {
        base.Init();
        id = kind;
    }
}
