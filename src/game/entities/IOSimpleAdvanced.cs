using PebbleTown.Platform.Json;

namespace PebbleTown.Entities;

/// <summary>A simple object that carries live parts of its own (a toy kitchen with a hob) in every mode, saved with them by index.</summary>
public class IOSimpleAdvanced : IOSimple
{
    /// <summary>The parts, in a fixed order.</summary>
    public List<IEntity> iEntityChildren = new();

    /// <summary>Surfaces, containers and chairs accept it.</summary>
    public bool isHandleByTable;

    public override void Init()
    {
        base.Init();
        var root = BoundSystem;
        foreach (var part in iEntityChildren)
        {
            if (part != null && part.IsAlive && !ReferenceEquals(part, this)) part.SetISystem(root);
        }
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? new JSONObject();
        form["children"] = IOWrapper.SaveParts(iEntityChildren, Name);
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        IOWrapper.RestoreParts(this, iEntityChildren, node);
    }
}
