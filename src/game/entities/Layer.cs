namespace PebbleTown.Entities;

/// <summary>The two physics layers of a location's things.</summary>
public static class Layer
{
    /// <summary>Entities and the colliders their drop and hover overlaps use.</summary>
    public const string Interactable = "Layer_Interactable";

    /// <summary>The colliders a finger hits.</summary>
    public const string Touchable = "Layer_Touchable";
}

/// <summary>The two sprite sorting layers: lit things in the room, unlit things inside a palette.</summary>
public static class SortingLayer
{
    public const string Lighting = "Default";
    public const string NoLighting = "Layer_NoLighting";
}
