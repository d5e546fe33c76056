/*
 * Holds the feature handlers that make up the looks of a grown-up or a baby and turns them into
 * one JSON object and back. Init ties some of the handlers to their figure, FromJSON hands each
 * handler the node under its key, and ToJSON collects the nodes again by walking Keys and Written
 * side by side. Drawing is left to the handlers, which also keep their own data. Expressions swap
 * the grown-up's eye, eyebrow and mouth sprites without touching that data.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Characters;

/// <summary>The grown-up's looks: ten feature handlers saved under "skin", and the face's expressions.</summary>
[Serializable]
public class SkinData
{
    /// <summary>
    /// Must match Written in length and order, because ToJSON pairs the two by index: Keys[3] is
    /// "mouthHandler" and Written[3] is mouthHandler.
    /// </summary>
    public static readonly string[] Keys =
    [
        "hairHandler", "bodyColorHandler", "faceHandler", "mouthHandler", "eyeHandler", "noseHandler",
        "eyebrowHandler", "beardHandler", "wingHandler", "tailHandler",
    ];

    public Color hairColor = Color.White;
    public Color skinColor = Color.White;
    public HairHandler hairHandler = new();
    public BodyColorHandler bodyColorHandler = new();
    public FaceHandler faceHandler = new();
    public MouthHandler mouthHandler = new();
    public EyeHandler eyeHandler = new();
    public NoseHandler noseHandler = new();
    public EyebrowHandler eyebrowHandler = new();
    public BeardHandler beardHandler = new();
    public TailHandler tailHandler = new();
    public WingHandler wingHandler = new();
    [NonSerialized] public CharacterBehaviour? character;

    private SkinHandler[] Written =>
    [
        hairHandler, bodyColorHandler, faceHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler,
        beardHandler, wingHandler, tailHandler,
    ];

    /// <summary>
    /// Face, nose, beard, wing and tail are left out: they work from their renderer fields and make
    /// no use of character. Eyes, mouth and eyebrows take their present sprite here as the one to
    /// return to after an expression.
    /// </summary>
    public void Init(CharacterBehaviour figure)
    {
        character = figure;
        bodyColorHandler.Init(figure);
        eyeHandler.Init(figure);
        mouthHandler.Init(figure);
        eyebrowHandler.Init(figure);
        hairHandler.Init(figure);
    }

    public JSONObject ToJSON()
    {
        var node = new JSONObject();
        var handlers = Written;
        // A handler with no data, or with a node that has no value, is written as JSON null, so
        // its key still appears in the save.
        for (int i = 0; i < Keys.Length; i++) node[Keys[i]] = handlers[i].ToJSON() is { HasValue: true } n ? n : new JSONNull();
        return node;
    }

    public void FromJSON(JSONNode? node)
    {
        if (node != null && node.HasValue && !node.IsObject)
        {
            Log.Warning($"{character?.Name ?? "a figure"}: the saved \"skin\" is no object ({node}); it keeps its looks");
            // With null, each handler below still runs and follows its own rule for missing data.
            node = null;
        }
        JSONNode? Of(string key) => node?[key];
        hairHandler.FromJSON(Of("hairHandler"));
        bodyColorHandler.FromJSON(Of("bodyColorHandler"));
        faceHandler.FromJSON(Of("faceHandler"));
        mouthHandler.FromJSON(Of("mouthHandler"));
        eyeHandler.FromJSON(Of("eyeHandler"));
        noseHandler.FromJSON(Of("noseHandler"));
        eyebrowHandler.FromJSON(Of("eyebrowHandler"));
        beardHandler.FromJSON(Of("beardHandler"));
        wingHandler.FromJSON(Of("wingHandler"));
        tailHandler.FromJSON(Of("tailHandler"));
    }

    public void ChangeExpressionSprites(AnimationInfo info)
    {
        eyeHandler.ApplyExpressionSprites(info.eyeSpriteGuid);
        eyebrowHandler.ApplyExpressionSprites(info.eyebrowSpriteGuid);
        mouthHandler.ApplyExpressionSprites(info.mouthSpriteGuid);
    }

    /// <summary>
    /// The eyes have no second renderer to switch off, so their reset is another apply: a GUID that
    /// finds no sprite brings back currentEyeballSprite.
    /// </summary>
    public void ResetExpressionSprites(AnimationInfo info)
    {
        eyeHandler.ApplyExpressionSprites(info.eyeSpriteGuid);
        eyebrowHandler.RestExpressionSprites();
        mouthHandler.RestExpressionSprites();
    }

    /// <summary>
    /// Drops the stored objects but leaves the renderers alone; the next Data() call in a handler
    /// starts an empty object.
    /// </summary>
    public void OnInstantiatedByCreator()
    {
        foreach (var h in Written) h.customizedData = null;
    }
}

/// <summary>The baby's looks: nine handlers saved under "skin"; a baby wears no wig and has no expressions.</summary>
[Serializable]
public class NewBornSkinData
{
    /// <summary>
    /// Paired by index with Written below. Index 6 joins the key "bodyHandler" to the field
    /// bodyWearHandler, so the saved name differs from the field's.
    /// </summary>
    public static readonly string[] Keys =
    [
        "hairHandler", "bodyColorHandler", "mouthHandler", "eyeHandler", "noseHandler", "eyebrowHandler",
        "bodyHandler", "tailHandler", "hornHandler",
    ];

    public Color hairColor = Color.White;
    public Color skinColor = Color.White;
    public HairHandler hairHandler = new();
    public NewBornBodyColorHandler bodyColorHandler = new();
    public MouthHandler mouthHandler = new();
    public EyeHandler eyeHandler = new();
    public NoseHandler noseHandler = new();
    public EyebrowHandler eyebrowHandler = new();
    public NewBornBodyHandler bodyWearHandler = new();
    public TailHandler tailHandler = new();
    public HornHandler hornHandler = new();
    [NonSerialized] public PaletteObject? character;

    private SkinHandler[] Written =>
    [
        hairHandler, bodyColorHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler, bodyWearHandler,
        tailHandler, hornHandler,
    ];

    /// <summary>
    /// hairHandler gets no Init here, so it has no figure to put a wig on: a wig named in the save
    /// stays a pending template, and ToJSON still writes its GUID back.
    /// </summary>
    public void Init(PaletteObject figure)
    {
        character = figure;
        bodyColorHandler.Init(figure);
        eyeHandler.Init(figure);
        mouthHandler.Init(figure);
        eyebrowHandler.Init(figure);
    }

    public JSONObject ToJSON()
    {
        var node = new JSONObject();
        var handlers = Written;
        for (int i = 0; i < Keys.Length; i++) node[Keys[i]] = handlers[i].ToJSON() is { HasValue: true } n ? n : new JSONNull();
        return node;
    }

    public void FromJSON(JSONNode? node)
    {
        if (node != null && node.HasValue && !node.IsObject)
        {
            Log.Warning($"{character?.Name ?? "a baby"}: the saved \"skin\" is no object ({node}); it keeps its looks");
            node = null;
        }
        JSONNode? Of(string key) => node?[key];
        hairHandler.FromJSON(Of("hairHandler"));
        bodyColorHandler.FromJSON(Of("bodyColorHandler"));
        mouthHandler.FromJSON(Of("mouthHandler"));
        eyeHandler.FromJSON(Of("eyeHandler"));
        noseHandler.FromJSON(Of("noseHandler"));
        eyebrowHandler.FromJSON(Of("eyebrowHandler"));
        bodyWearHandler.FromJSON(Of("bodyHandler"));
        tailHandler.FromJSON(Of("tailHandler"));
        hornHandler.FromJSON(Of("hornHandler"));
    }
}
