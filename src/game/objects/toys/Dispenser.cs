using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A dispenser: a press makes a new thing, picked at random from its list, right under the finger,
/// and the finger drags it away; the dispenser itself never moves.
/// </summary>
public class IOInstantiate : IOSimple
{
    public IObject?[] Items = [];
    public string spawnSound = "";

    /// <summary>How many things this dispenser has made.</summary>
    [NonSerialized] public int made;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        if (!Items.Any(i => i != null && i.IsAlive)) Log.Warning($"dispenser '{Name}': no things to make; a press makes nothing");
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        var choices = Items.Where(i => i != null && i.IsAlive).ToArray();
        if (choices.Length == 0)
        {
            Log.Warning($"dispenser '{Name}': no things to make; nothing made");
            return null;
        }
        var root = BoundSystem ?? ISystem;
        if (!string.IsNullOrEmpty(spawnSound)) root?.Audio?.PlayOneShot(spawnSound, 1f);
        var template = choices[Host.Random.Range(0, choices.Length)]!;
        var copy = Obj.Instantiate(template.GameObject, new Vector3(worldPoint.X, worldPoint.Y, 0f), Quaternion.Identity, root?.Transform);
        copy.Name = template.GameObject.Name;
        var thing = copy.GetComponent<IObject>()!;
        thing.SetISystem(root);
        made++;
        return thing.OnPointerDown(worldPoint, pointerId);
    }
}

/// <summary>A holding point on a template: an offset from the object's position. Data only.</summary>
public class HoldPoint : Behaviour
{
    public Vector2 holdPoint;
}
