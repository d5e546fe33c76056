namespace PebbleTown.Platform.Physics;

/// <summary>
/// Implemented by a component that draws its object (the sprite renderer): point queries put a
/// higher sorting order first among colliders at the same depth. The first such component on the
/// collider's object counts; none means 0.
/// </summary>
public interface ISortingOrderSource
{
    int SortingOrderForQueries { get; }
}
