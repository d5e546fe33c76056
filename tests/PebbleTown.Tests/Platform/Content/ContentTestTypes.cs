using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Content;

// Component and data types that exist only for the content tests. Shipped content cannot name them:
// the test assembly is not searched unless a library adds it.

public enum ProbeMood { Calm, Happy, Grumpy }

[Flags]
public enum ProbeFlags { None = 0, Red = 1, Green = 2, Blue = 4 }

[Serializable]
public class ProbeItem
{
    public string label = "";
    public int count = 1;
    public Color tint = Color.White;
}

[Serializable]
public class ProbeShape
{
    public float size = 1;
}

[Serializable]
public class ProbeCircle : ProbeShape
{
    public float radius = 0.5f;
}

public struct ProbeRange
{
    public float min;
    public float max;
}

/// <summary>A class written inline without [Serializable]: copies would share it.</summary>
public class UnmarkedItem
{
    public int value;
}

public sealed class ProbeData : DataAsset
{
    public int level;
    public List<string> words = new();
    public ProbeData? next;
    [NonSerialized] public int loadedCalls;

    protected override void OnLoaded() => loadedCalls++;
}

/// <summary>One field of every kind a document can fill.</summary>
public sealed class KindsProbe : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string title = "";
    public byte small;
    public char letter;
    public ProbeMood mood;
    public ProbeMood moodByNumber;
    public ProbeFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector3 v3FromTwo = new(9, 9, 9);
    public Vector4 v4;
    public Quaternion rotZ;
    public Quaternion rotQ;
    public Color colorHex;
    public Color colorArray;
    public Color32 color32;
    public List<int> numbers = new();
    public string[] names = Array.Empty<string>();
    public List<ProbeItem> items = new();
    public Dictionary<string, float> weights = new();
    public Dictionary<ProbeMood, int> byMood = new();
    public ProbeItem single = new();
    public ProbeShape shape = new();
    public ProbeRange range = new() { min = 1, max = 2 };
    public int? maybe = 5;
    public string? nothing = "set";
    public GameObject? other;
    public Transform? otherTransform;
    public LinkProbe? link;
    public LinkProbe? linkFromObject;
    public Component? anyComponent;
    public List<GameObject> crowd = new();
    public Sprite? sprite;
    public Sprite? spriteWithPivot;
    public AudioClip? clip;
    public GameObject? template;
    public MarkerProbe? templateMarker;
    public ProbeData? data;
    public TextAsset? text;
    public CpuTexture? picture;
    public AnimationCurve? curve;
    public Gradient? gradient;
    [SerializeField] private int hidden = -1;
    [NonSerialized] public int notStored;

    public int Hidden => hidden;

    // What Awake saw: fields are filled and references resolved before it runs.
    [NonSerialized] public int awakeCount = -1;
    [NonSerialized] public bool awakeHadLink;

    protected override void Awake()
    {
        awakeCount = count;
        awakeHadLink = link != null && link.back == this;
    }
}

public sealed class LinkProbe : Behaviour
{
    public KindsProbe? back;
    public GameObject? target;
    public string note = "";
}

public sealed class MarkerProbe : Component
{
    public string note = "";
    public int level;
    public Color tint = Color.White;
    public MarkerProbe? partner;
    public GameObject? spawn;
    public UnmarkedItem? unmarked;
}

/// <summary>A second type named like a platform type's simple name elsewhere in this assembly.</summary>
public sealed class ProbeSquare : ProbeShape
{
    public float side = 1;
}

/// <summary>Layer names for test documents, found because it is marked [ContentExtension].</summary>
[ContentExtension]
public sealed class ProbeLayerNames : ILayerNameSource
{
    public bool TryGetLayer(string name, out int layer)
    {
        layer = name == "Layer_Probe" ? 9 : 0;
        return name == "Layer_Probe";
    }
}

/// <summary>A made-up asset kind: ".beep" files hold a pitch number.</summary>
public sealed class Beep
{
    public float Pitch { get; init; }
}

public sealed class BeepLoader : IAssetTypeLoader
{
    public int Loads { get; private set; }
    public Type AssetType => typeof(Beep);
    public bool CanLoad(string path) => path.EndsWith(".beep", StringComparison.Ordinal);

    public object? Load(AssetRequest request)
    {
        Loads++;
        var text = File.ReadAllText(request.FullPath).Trim();
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var pitch)) return new Beep { Pitch = pitch };
        request.Problem($"bad value: \"{text}\" is not a pitch");
        return null;
    }
}

public sealed class BeepUser : Component
{
    public Beep? beep;
    public ProbeRange range;
}

/// <summary>Reads "a..b" as a range, the way a module would add its own value form.</summary>
public static class RangeText
{
    public static bool Read(JSONNode node, ValueContext context, out ProbeRange value)
    {
        value = default;
        var parts = node.Value.Split("..");
        if (node.IsString && parts.Length == 2
            && float.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var a)
            && float.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var b))
        {
            value = new ProbeRange { min = a, max = b };
            return true;
        }
        context.BadValue("a range \"min..max\"", node);
        return false;
    }
}

/// <summary>Two components with one simple name, "Twin": documents must write the full name.</summary>
public static class Left
{
    public sealed class Twin : Component
    {
        public int side = 1;
    }
}

public static class Right
{
    public sealed class Twin : Component
    {
        public int side = 2;
    }
}
