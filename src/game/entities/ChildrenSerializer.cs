namespace PebbleTown.Entities;

/// <summary>
/// Groups objects for the location file only: the marker itself is not saved, its objects are saved
/// as if they stood directly under the marker's parent.
/// </summary>
public class ChildrenSerializer : IEntity
{
    public override void Init() => id = ID.CHILDREN_SERIALIZER;
}
