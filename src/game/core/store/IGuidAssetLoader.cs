namespace PebbleTown.Core.Store;

/// <summary>
/// What the customised-asset store needs of the content loader: a template by GUID. The content
/// loader registers itself as <see cref="CustomAssetManager.ContentLoader"/>; for a GUID no catalogue
/// lists it asks the customised-asset store in turn.
/// </summary>
public interface IGuidAssetLoader
{
    /// <summary>The asset (for a component type: the template's component), or null.</summary>
    T? LoadAssetByGUID<T>(string guid) where T : class;
}
