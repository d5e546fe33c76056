using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// The standard draggable thing (kind SIMPLE), until the generic object kinds land: its merge kind
/// and the release filter that lets it go onto floors, surfaces, shelves, seats, hands, heads,
/// baskets and the trash. The dump and the build-palette habits come with it.
/// </summary>
public class IOSimple : IObject
{
    /// <summary>The merge kind set in the design.</summary>
    public ID.MergeID mergerID = ID.MergeID.DEFAULT;

    [NonSerialized] public SpriteRenderer? spriteRenderer;

    // The design's list names BASKET twice; as a set the filter holds sixteen kinds.
    private static readonly int[] SimpleReleaseKinds =
    [
        ID.GROUND, ID.WALL, ID.OBSTRUCTWALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND, ID.BOUNDARIES, ID.BASKET, ID.CHAIR,
        ID.BASKET, ID.GIFTPACKINGAREA, ID.OBJECTHOLDER, ID.DUSTBIN, ID.TRAMPOLINE, ID.OCEAN, ID.CHARACTER_HEAD,
        ID.OBSTRUCTAREA, ID.TRASH,
    ];

    public override void Init()
    {
        base.Init();
        MergeId = mergerID;
        id = ID.SIMPLE;
        onReleaseFilter.AddInteractors(SimpleReleaseKinds);
        spriteRenderer = GetComponent<SpriteRenderer>();
    }
}
