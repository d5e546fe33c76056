using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A fixed spot (a bowl, a tree's crown) that grows a new thing, picked at random from its list, a
/// moment after the last one was taken away. What still lies on it is not saved: a reopened room
/// grows a fresh one.
/// </summary>
public class IESpawner : IEntity
{
    public IObject?[] Items = [];
    public float spawnInterval = 1f;
    public Vector3 spawnPoint;
    public string spawnSound = "";

    [NonSerialized] public IObject? _currentItem;
    [NonSerialized] public Routine? _spawnCoroutine;

    /// <summary>How many things this spawner has made.</summary>
    [NonSerialized] public int spawned;

    public bool IsWaiting => _spawnCoroutine != null;

    public override void Init()
    {
        if (!HasItems())
        {
            Log.Warning($"spawner '{Name}': no things to make; it makes nothing");
            return;
        }
        _spawnCoroutine ??= StartRoutine(SpawnItem());
    }

    private bool HasItems() => Items.Any(i => i != null && i.IsAlive);

    public IEnumerator SpawnItem()
    {
        yield return new WaitForSeconds(spawnInterval);
        var root = BoundSystem ?? ISystem;
        if (!string.IsNullOrEmpty(spawnSound)) root?.Audio?.PlayOneShot(spawnSound, 1f);
        var template = Items.Length == 0 ? null : Items[Host.Random.Range(0, Items.Length)];
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"spawner '{Name}': an empty entry in its list; nothing made this time");
            _spawnCoroutine = null;
            yield break;
        }
        var at = Transform.Position + spawnPoint;
        var copy = Obj.Instantiate(template.GameObject, at, Quaternion.Identity, root?.Transform);
        copy.Name = template.GameObject.Name;
        var item = copy.GetComponent<IObject>()!;
        _currentItem = item;
        item.SetISystem(root);
        item.SetParent(this, null);
        item.Transform.Position = item.PositionAfterSettingBottom(Transform.Position.Y + spawnPoint.Y);
        item.Transform.LocalScale = Vector3.Zero;
        item.Transform.TweenScale(Vector3.One, 1f);
        spawned++;
        _spawnCoroutine = null;
    }

    /// <summary>Anything taken off starts one wait; a removal while waiting starts no second.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (_spawnCoroutine == null && HasItems()) _spawnCoroutine = StartRoutine(SpawnItem());
    }
}

/// <summary>
/// A wrapped thing: a tap unwraps it with a puff and leaves what was inside in its place, dropped onto
/// what lies below. In a gift-box packer a tap only takes it out.
/// </summary>
public class IOPacket : IOSimple
{
    public const float UnwrapSeconds = 0.25f;

    public SpriteRenderer? packet;
    public string itemGuid = "";

    [NonSerialized] private Routine? _unwrap;

    public bool IsUnwrapping => _unwrap != null;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.RemoveInteractors(ID.GIFTBOXPACKER);
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (parent is { IsAlive: true, id: ID.GIFTBOXPACKER })
        {
            SetParent(null, null);
            return false;
        }
        // One packet gives one thing, however often it is tapped while it opens.
        if (_unwrap != null) return true;
        if (packet != null) packet.Enabled = false;
        var root = BoundSystem ?? ISystem;
        if (root?.mergerScriptable is MergerScriptable { poofParticle: { } puff } && puff.IsAlive)
        {
            var p = Transform.Position;
            var copy = Obj.Instantiate(puff, new Vector3(p.X, p.Y, p.Z + 0.2f), Quaternion.Identity, root.Transform);
            copy.GetComponent<ParticleSystem>()?.Play();
        }
        _unwrap = StartRoutine(InstantiateFood());
        return true;
    }

    public IEnumerator InstantiateFood()
    {
        yield return new WaitForSeconds(UnwrapSeconds);
        var root = BoundSystem ?? ISystem;
        var template = InteractiveSystem.LoadTemplateObject(itemGuid);
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"packet '{Name}': no template has the guid \"{itemGuid}\"; it stays wrapped");
            if (packet != null) packet.Enabled = true;
            _unwrap = null;
            yield break;
        }
        var copy = Obj.Instantiate(template.GameObject, Transform.Position, Quaternion.Identity, root?.Transform);
        copy.Name = template.GameObject.Name;
        var thing = copy.GetComponent<IObject>()!;
        thing.SetISystem(root);
        // Out of the way first, so the thing does not land on its own wrapping.
        ToggleAllColliders(false);
        thing.OnReleased();
        Obj.Destroy(GameObject);
    }
}
