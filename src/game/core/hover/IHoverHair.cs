using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Core.Hover;

/// <summary>
/// What the hair tools need of a figure's hair: its two renderer colours, the colour-change calls
/// and whether its figure sits in the character drawer. The character's hair part implements it.
/// </summary>
public interface IHoverHair
{
    Color FrontHairColor { get; }

    Color BackHairColor { get; }

    /// <summary>Colours the front hair renderer only; nothing is saved.</summary>
    void FrontHairColorChange(Color color);

    void BackHairColorChange(Color color);

    /// <summary>True while the figure lies in the character drawer.</summary>
    bool IsInCharacterPalette { get; }
}
