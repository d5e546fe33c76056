/*
 * Runs the water of a sea room: it takes in what is dropped on it, moves it every frame and writes
 * it to the location file. OnHandleInteractee sorts arrivals into three record lists (fish, big
 * fish, sinking objects), and the routine started by Init calls Step each frame to advance those
 * records. A fish entering from the top is tilted and moved first, and gets its record when the
 * dive finishes. OnChildRemoved drops the record of whatever is taken out and may call
 * CheckAndAddFish, which sends a new fish through the same intake. Record positions are local to
 * the ocean, while the rest height and the refill height are picked in world space, so conversions
 * between the two must stay in place.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>A swimming fish's leg: positions local to the ocean, progress as a share of the whole path.</summary>
public sealed class OceanItems
{
    public IOFish fish = null!;
    /// <summary>
    /// The end of the path behind the fish, not the place where it was dropped; the drop point is
    /// expressed through duration.
    /// </summary>
    public Vector3 startPos;
    public Vector3 targetPos;
    public float waitingTime;
    /// <summary>
    /// Progress from 0 to 1 along startPos to targetPos, not seconds. Step adds to it and clamps it
    /// only when interpolating, so it may exceed 1.
    /// </summary>
    public float duration;
    /// <summary>
    /// Set on arrival and acted on when the wait is over, so the fish keeps its old facing while it
    /// rests at the end.
    /// </summary>
    public bool flip;
}

/// <summary>A swimming big fish's leg, as for a fish.</summary>
public sealed class OceanBigFish
{
    public IOBigFish bigFish = null!;
    public Vector3 startPos;
    public Vector3 targetPos;
    public float waitingTime;
    public float duration;
    public bool flip;
}

/// <summary>An object on its way to the sea floor.</summary>
public sealed class SinkItems
{
    public IObject item = null!;
    public Vector3 endPos;
    /// <summary>
    /// The share of the remaining distance covered in one frame. It starts at 0 and grows with
    /// time, so an object sinks slowly at first and then faster.
    /// </summary>
    public float duration;
    /// <summary>
    /// Seconds until the next bubble; it starts at 0, so the first bubble comes on the first frame
    /// of sinking.
    /// </summary>
    public float emitInterval;
}

/// <summary>
/// The water of a sea room. Fish swim between the two ends, wait 2 to 4 s and turn; big fish do the
/// same and carry riders; anything else dropped with its bottom above the base line sinks, bubbling,
/// and then lies there as an ordinary object. A fish that leaves is replaced by a new one at the
/// right while fewer than <see cref="MaxFish"/> swim. Saved as a scene item under "fishNode" and "sinkNode".
/// </summary>
public class IOcean : IEntity
{
    public const int MaxFish = 32;
    public const float ArriveDistance = 0.25f;
    public const float SettleDistance = 0.05f;
    public const float BubbleInterval = 0.25f;
    /// <summary>
    /// How much the per-frame share of a sinking object grows each second: after 5 s it is 0.1, and
    /// at 50 s it reaches 1, which puts the object on its end point at the latest then.
    /// </summary>
    public const float SinkRate = 0.02f;

    public List<string> fishesGuid = new();
    /// <summary>
    /// Both ends are x values local to the ocean; baseLine is a height above the ocean's own world
    /// y.
    /// </summary>
    public float leftEnd = -8f;
    public float rightEnd = 8f;
    public float baseLine = 2f;

    /// <summary>Copied onto every swimming fish that has no bubble stream yet.</summary>
    public ParticleSystem? bubbleVfx;

    /// <summary>Emits the bubbles of sinking objects.</summary>
    public ParticleSystem? sinkVfx;

    /// <summary>
    /// An object has at most one record in its list, because adding one first removes the earlier
    /// one. Two records would move the same object twice a frame.
    /// </summary>
    [NonSerialized] internal readonly List<OceanItems> _oceanItems = new();
    [NonSerialized] internal readonly List<OceanBigFish> _oceanBigFishes = new();
    [NonSerialized] internal readonly List<SinkItems> _sinkItems = new();
    [NonSerialized] private Routine? _mover;

    public IReadOnlyList<OceanItems> OceanFish => _oceanItems;
    public IReadOnlyList<OceanBigFish> BigFishes => _oceanBigFishes;
    public IReadOnlyList<SinkItems> Sinking => _sinkItems;

    public override void Init()
    {
        id = ID.OCEAN;
        // A repeated Init must not start a second mover, since both would call Step and everything
        // would move at double speed.
        if (_mover is { IsRunning: true }) return;
        _mover = StartRoutine(MovingObject());
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node) => true;

    private float Dt => (float)Host.Time.DeltaTime;
    private float RandomRange(float min, float max) => Host.Random.Range(min, max);

    // ---- taking things ----

    public override bool OnHandleInteractee(IObject interactee)
    {
        switch (interactee)
        {
            case IOFish fish:
                // The fish has to be a child of the ocean before its local position is read or
                // set; the random depth comes next, because StartSwimming copies that depth into
                // both ends of the leg.
                TakeSwimmer(fish);
                fish.LocalPosition = new Vector3(fish.LocalPosition.X, fish.LocalPosition.Y, RandomRange(0.1f, 10f));
                StartSwimming(fish);
                return true;
            case IOBigFish bigFish:
                TakeSwimmer(bigFish);
                StartSwimming(bigFish);
                return true;
            default:
                // The sinking branch can refuse: false means the object's bottom was not above the
                // base line and nothing about it was changed.
                return TakeToSink(interactee);
        }
    }

    private void TakeSwimmer(IObject swimmer)
    {
        // Any move still running is stopped first, so that it does not compete with the positions
        // Step sets.
        swimmer.StopMove();
        swimmer.SetParent(this, null);
        var p = swimmer.Transform.Position;
        // Only the upper edge is enforced: a swimmer dropped above the water is brought down to
        // its top, and one lower down keeps its height.
        if (p.Y > Top) swimmer.Position = new Vector3(p.X, Top, p.Z);
    }

    private void StartSwimming(IOFish fish)
    {
        var local = fish.LocalPosition;
        var (start, target, share) = PathFor(fish.IsRightOriented, local.X);
        // A fish dropped again while it has a record starts a fresh leg, losing its old wait and
        // pending turn.
        _oceanItems.RemoveAll(r => ReferenceEquals(r.fish, fish));
        _oceanItems.Add(new OceanItems
        {
            fish = fish,
            startPos = new Vector3(start, local.Y, local.Z),
            targetPos = new Vector3(target, local.Y, local.Z),
            duration = share,
        });
        GiveBubbles(fish);
    }

    private void StartSwimming(IOBigFish bigFish)
    {
        var local = bigFish.LocalPosition;
        var (start, target, share) = PathFor(bigFish.IsRightOriented, local.X);
        // Big fish share one fixed depth of 0.1, where small fish get a random one; the leg below
        // uses the same value at both ends so the depth does not drift.
        bigFish.LocalPosition = new Vector3(local.X, local.Y, 0.1f);
        _oceanBigFishes.RemoveAll(r => ReferenceEquals(r.bigFish, bigFish));
        _oceanBigFishes.Add(new OceanBigFish
        {
            bigFish = bigFish,
            startPos = new Vector3(start, local.Y, 0.1f),
            targetPos = new Vector3(target, local.Y, 0.1f),
            duration = share,
        });
    }

    /// <summary>The leg a swimmer starts: from the end behind it to the end ahead, already as far along as it is.</summary>
    public (float start, float target, float duration) PathFor(bool facingRight, float localX)
    {
        // With ends at -8 and 8, a swimmer at x = -4 facing right gets start -8, target 8 and
        // share 4/16 = 0.25. Facing left it gets start 8, target -8 and share 12/16 = 0.75.
        // Interpolating with either share gives -4 again, so the swimmer sets off without a jump.
        float start = facingRight ? leftEnd : rightEnd;
        float target = facingRight ? rightEnd : leftEnd;
        float width = rightEnd - leftEnd;
        // Equal ends make no path: the swimmer is at its end at once.
        float share = width != 0f ? MathF.Abs((localX - start) / width) : 1f;
        return (start, target, share);
    }

    private void GiveBubbles(IOFish fish)
    {
        // An existing living stream is kept and merely played again, so a fish that is dropped
        // repeatedly does not collect copies.
        if ((fish.bubbleEffect == null || !fish.bubbleEffect.IsAlive) && bubbleVfx != null && bubbleVfx.IsAlive)
        {
            var copy = Obj.Instantiate(bubbleVfx.GameObject, fish.Transform.Position + fish.bubblePos, Quaternion.Identity, fish.Transform);
            fish.bubbleEffect = copy.GetComponent<ParticleSystem>();
            // The facing stays the same; what counts is that the assignment is made again now that
            // bubbleEffect is filled, so a setter that acts on the stream can reach the new copy.
            fish.IsRightOriented = fish.IsRightOriented;
        }
        if (fish.bubbleEffect != null && fish.bubbleEffect.IsAlive) fish.bubbleEffect.Play();
    }

    private bool TakeToSink(IObject interactee)
    {
        float line = Transform.Position.Y + baseLine;
        // A bottom exactly on the line is refused too. With the ocean at y = 1 and baseLine 2 the
        // line is 3, so a bottom at 3.0 returns false and one at 3.1 sinks.
        if (!(interactee.Bottom > line)) return false;
        interactee.StopMove();
        interactee.SetParent(this, null);
        var local = interactee.LocalPosition;
        interactee.LocalPosition = new Vector3(local.X, local.Y, 0.01f);

        // The rest height is chosen for the object's bottom, between the sea's bottom and the base
        // line. The depth follows from that height through the ground's order, and
        // PositionAfterSettingBottom turns it into the object's own y, so objects of different
        // sizes rest correctly.
        float restBottom = RandomRange(Bottom, line);
        var ground = (BoundSystem ?? ISystem)?.mainGround;
        float restZ = ground != null && ground.IsAlive ? ground.GetZOrder(restBottom) : interactee.Transform.Position.Z;
        float restY = interactee.PositionAfterSettingBottom(restBottom).Y;
        var world = new Vector3(interactee.Transform.Position.X, restY, restZ);
        _sinkItems.RemoveAll(r => ReferenceEquals(r.item, interactee));
        // Stored local to the ocean because Step moves the item by its LocalPosition.
        _sinkItems.Add(new SinkItems { item = interactee, endPos = Transform.InverseTransformPoint(world) });
        return true;
    }

    /// <summary>A fish or big fish falling in from above (a wall hands it over): it dives in tilted and then swims; always true.</summary>
    public bool OnHandleInteracteeFromTop(IObject interactee)
    {
        bool big = interactee is IOBigFish;
        bool facingRight = interactee switch
        {
            IOFish f => f.IsRightOriented,
            IOBigFish b => b.IsRightOriented,
            _ => false,
        };
        if (interactee is not (IOFish or IOBigFish))
        {
            // Walls hand only fish over from above; anything else goes the ordinary way.
            return OnHandleInteractee(interactee);
        }

        interactee.StopMove();
        interactee.SetParent(this, null);
        // A quarter turn clockwise points a right-facing fish head down, and a quarter turn the
        // other way does so for a left-facing one.
        interactee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (facingRight ? -90f : 90f) * MathF.PI / 180f);
        var p = interactee.Transform.Position;
        // This is a world position, so the ocean's z is added to the depth. With Top at 5 the dive
        // ends between 1.9 and 3.9.
        var target = new Vector3(p.X, RandomRange(Top - 3.1f, Top - 1.1f), Transform.Position.Z + (big ? 0.1f : RandomRange(0.1f, 10f)));
        // The lower bound keeps the value above zero on a frame whose delta time is 0.
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, Math.Max(Dt, 1e-4f), null);
        // No swimming record exists during the dive, so Step leaves the fish alone until Landed
        // makes one; otherwise the mover and the dive would both set its position.
        motion.OnFinish += _ => Landed(interactee);
        interactee.MoveTo(target, motion, isLocal: false);
        return true;
    }

    private void Landed(IObject diver)
    {
        // Taken out on the way down: it is no longer ours.
        if (!diver.IsAlive || !ReferenceEquals(diver.Parent, this)) return;
        // The tilt is undone before swimming starts, and the leg is then computed from where the
        // dive ended.
        diver.LocalRotation = Quaternion.Identity;
        if (diver is IOFish fish) StartSwimming(fish);
        else if (diver is IOBigFish big) StartSwimming(big);
    }

    // ---- every frame ----

    public IEnumerator MovingObject()
    {
        // A frame first: the scene's big fish are registered by then.
        yield return null;
        AdoptBigFish();
        while (true)
        {
            Step(Dt);
            yield return null;
        }
    }

    // Big fish placed in the sea by the scene swim from the start.
    private void AdoptBigFish()
    {
        foreach (var big in GetComponentsInChildren<IOBigFish>(includeInactive: false))
        {
            // A big fish that already has a record is skipped, as starting it again would reset
            // its leg and its wait.
            if (big.Transform.Parent == null || _oceanBigFishes.Any(r => ReferenceEquals(r.bigFish, big))) continue;
            big.SetParent(this, big.Transform.Parent);
            StartSwimming(big);
        }
    }

    /// <summary>One frame of the mover.</summary>
    public void Step(float dt)
    {
        // Walking a copy allows records to be removed from the list inside the loop. A dead fish
        // is dropped here without asking for a refill.
        foreach (var record in _oceanItems.ToArray())
        {
            if (!record.fish.IsAlive)
            {
                _oceanItems.Remove(record);
                continue;
            }
            // A waiting fish is skipped for the whole frame, including the one in which the wait
            // runs out. With a wait of 2 and dt 0.5, four frames count down and the fifth turns
            // the fish and moves it.
            if (record.waitingTime > 0f)
            {
                record.waitingTime -= dt;
                continue;
            }
            if (record.flip)
            {
                record.fish.IsRightOriented = !record.fish.IsRightOriented;
                record.flip = false;
            }
            // movingSpeed is a share of the path per second, not units: at 0.1 a crossing takes
            // about 10 s whatever the distance between the ends.
            record.duration += dt * record.fish.movingSpeed;
            record.fish.LocalPosition = Vector3.Lerp(record.startPos, record.targetPos, Math.Clamp(record.duration, 0f, 1f));
            // On a path of 16 units the leg counts as finished from share 0.984 on. The next leg
            // starts at the exact end, so the fish shifts by at most ArriveDistance when it sets
            // off again.
            if (MathF.Abs(record.fish.LocalPosition.X - record.targetPos.X) <= ArriveDistance)
            {
                var at = record.fish.LocalPosition;
                bool right = record.fish.IsRightOriented;
                record.flip = true;
                // The next leg is laid out while the fish still faces the old way, so facing right
                // means it stands at the right end and will head left. The turn itself waits for
                // flip; turning here without swapping these choices would send it backwards.
                record.startPos = new Vector3(right ? rightEnd : leftEnd, at.Y, at.Z);
                record.targetPos = new Vector3(right ? leftEnd : rightEnd, at.Y, at.Z);
                record.waitingTime = Host.Random.Range(2, 5);
                record.duration = 0f;
            }
        }

        foreach (var record in _oceanBigFishes.ToArray())
        {
            if (!record.bigFish.IsAlive)
            {
                _oceanBigFishes.Remove(record);
                continue;
            }
            if (record.waitingTime > 0f)
            {
                record.waitingTime -= dt;
                continue;
            }
            // Same cycle as for the small fish: wait, turn, advance, and on arrival prepare the
            // way back. A change to one loop usually belongs in the other.
            if (record.flip)
            {
                record.bigFish.IsRightOriented = !record.bigFish.IsRightOriented;
                record.flip = false;
            }
            record.duration += dt * record.bigFish.movingSpeed;
            record.bigFish.LocalPosition = Vector3.Lerp(record.startPos, record.targetPos, Math.Clamp(record.duration, 0f, 1f));
            if (MathF.Abs(record.bigFish.LocalPosition.X - record.targetPos.X) <= ArriveDistance)
            {
                var at = record.bigFish.LocalPosition;
                bool right = record.bigFish.IsRightOriented;
                record.flip = true;
                record.startPos = new Vector3(right ? rightEnd : leftEnd, at.Y, at.Z);
                record.targetPos = new Vector3(right ? leftEnd : rightEnd, at.Y, at.Z);
                record.waitingTime = Host.Random.Range(2, 5);
                record.duration = 0f;
            }
        }

        // A copy: detaching a settled object tells us of it, which must not change the list we walk.
        foreach (var record in _sinkItems.ToArray())
        {
            var item = record.item;
            if (!item.IsAlive)
            {
                _sinkItems.Remove(record);
                continue;
            }
            record.duration += dt * SinkRate;
            var local = item.LocalPosition;
            // The step is taken from the present position, not from a stored start, so the share
            // applies to the gap still left: with a share of 0.1 and 2 units to go, this frame
            // covers 0.2.
            item.LocalPosition = local + (record.endPos - local) * Math.Clamp(record.duration, 0f, 1f);
            if (record.emitInterval > 0f)
            {
                record.emitInterval -= dt;
            }
            else
            {
                EmitBubble(item);
                record.emitInterval = BubbleInterval;
            }
            // Only the height decides; the assignment below then closes what is left in x and
            // depth as well.
            if (MathF.Abs(item.LocalPosition.Y - record.endPos.Y) <= SettleDistance)
            {
                item.LocalPosition = record.endPos;
                _sinkItems.Remove(record);
                // Without a parent the object is no longer the sea's, and with its record gone it
                // is not written to "sinkNode" either.
                item.SetParent(null, null);
            }
        }
    }

    private void EmitBubble(IObject item)
    {
        if (sinkVfx == null || !sinkVfx.IsAlive) return;
        var p = item.Transform.Position;
        float y = item.Top;
        // A figure bubbles from the height of its mouth when one is found, other objects from
        // their top edge; x and depth are the item's own in both cases.
        if (item is CharacterBehaviour figure && MouthOf(figure) is { } mouth) y = mouth.Transform.Position.Y;
        sinkVfx.EmitAt(new Vector3(p.X, y, p.Z));
    }

    private static SpriteRenderer? MouthOf(CharacterBehaviour figure)
    {
        foreach (var renderer in figure.GetComponentsInChildren<SpriteRenderer>(includeInactive: false))
        {
            // Found by name, ignoring case, among the active renderers; the first match wins, so
            // renaming that part of a figure moves its bubbles to the top edge.
            if (renderer.GameObject.Name.Contains("Mouth", StringComparison.OrdinalIgnoreCase)) return renderer;
        }
        return null;
    }

    // ---- refills ----

    /// <summary>Tops the fish up by one new fish of a random kind at the right side, while fewer than 32 swim.</summary>
    public void CheckAndAddFish()
    {
        // An empty kind list switches refilling off silently; a kind that fails to load is
        // reported below.
        if (_oceanItems.Count >= MaxFish || fishesGuid.Count == 0) return;
        var guid = fishesGuid.RandomIndexValue();
        var template = LoadFish(guid);
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"IOcean '{Name}': the fish kind \"{guid}\" cannot be loaded; no fish is added");
            return;
        }
        // One unit inside the right end, converted from local to world because the copy is placed
        // in world space. The height is already a world value, kept one unit away from both the
        // bottom and the top.
        var world = Transform.TransformPoint(new Vector3(rightEnd - 1f, 0f, 0f));
        float y = RandomRange(Bottom + 1f, Top - 1f);
        var copy = Obj.Instantiate(template.GameObject, new Vector3(world.X, y, RandomRange(0.1f, 10f)), Quaternion.Identity, Transform);
        copy.Name = template.GameObject.Name;
        var fish = copy.GetComponent<IOFish>();
        if (fish == null) return;
        // A GUID the template already carries is kept; the chosen one only fills a gap.
        if (string.IsNullOrEmpty(fish.templateGuid)) fish.templateGuid = guid;
        // Registered before it swims, so it is stepped, grabbable and hookable like any other fish.
        fish.SetISystem(BoundSystem ?? ISystem);
        // Goes through the ordinary intake, which draws a new depth and creates the record that
        // counts towards MaxFish.
        OnHandleInteractee(fish);
    }

    /// <summary>The fish template a GUID names; none when it names no fish.</summary>
    protected virtual IOFish? LoadFish(string guid) => InteractiveSystem.LoadTemplateObject(guid) as IOFish;

    public override void OnChildRemoved(IEntity child)
    {
        if (child is IOFish fish)
        {
            int at = _oceanItems.FindIndex(r => ReferenceEquals(r.fish, fish));
            if (at >= 0)
            {
                if (fish.bubbleEffect != null && fish.bubbleEffect.IsAlive) fish.bubbleEffect.Stop();
                // A full sea is not topped up again: the count before this fish left decides.
                bool refill = _oceanItems.Count < MaxFish;
                // With 31 fish, one leaving makes 30 and the refill brings back 31; with 32, the
                // count drops to 31 and stays there.
                _oceanItems.RemoveAt(at);
                if (refill) CheckAndAddFish();
                return;
            }
            // A fish without a swimming record may have been taken out in the middle of its dive,
            // so the tilt is removed; no replacement is made for it.
            fish.LocalRotation = Quaternion.Identity;
        }
        else if (child is IOBigFish big)
        {
            // A swimming big fish is already level and needs only its record dropped. Unlike a
            // small fish it is not replaced.
            if (_oceanBigFishes.RemoveAll(r => ReferenceEquals(r.bigFish, big)) > 0) return;
            big.LocalRotation = Quaternion.Identity;
        }
        // Without this, Step would go on pulling an object towards the sea floor after someone
        // took it out.
        _sinkItems.RemoveAll(r => ReferenceEquals(r.item, child));
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        node["name"] = GameObject.Name;
        var fishNode = new JSONArray();
        // Only fish with a swimming record are listed here; big fish have no list in this node.
        foreach (var record in _oceanItems)
        {
            if (!record.fish.IsAlive) continue;
            var form = record.fish.ToJSON(null);
            if (form == null) continue;
            form["flip"] = record.flip;
            form["isRightOriented"] = record.fish.IsRightOriented;
            fishNode.Add(form);
        }
        node["fishNode"] = fishNode;

        var sinkNode = new JSONArray();
        foreach (var record in _sinkItems)
        {
            // Figures come back with their own records; a copy here would double them.
            if (!record.item.IsAlive || IEGroundSurface.IsFigure(record.item) || record.item is PaletteObject) continue;
            var form = record.item.ToJSON(null);
            if (form == null) continue;
            // The resting point is saved, not just the present place, because loading puts the
            // object straight there.
            form["endPos"] = JSON.ToJSON(record.endPos);
            sinkNode.Add(form);
        }
        node["sinkNode"] = sinkNode;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var root = BoundSystem ?? ISystem;
        if (root == null)
        {
            Log.Warning($"IOcean '{Name}': no location root to rebuild its fish with; the saved sea is left out");
            return;
        }

        foreach (var entry in Entries(node, "fishNode"))
        {
            var obj = Generate(root, entry);
            if (obj == null) continue;
            if (obj is not IOFish fish)
            {
                Log.Warning($"IOcean '{Name}': a saved swimmer '{obj.Name}' is not a fish; it is left out");
                // The object has already been built in the room, so skipping the entry alone would
                // leave it standing there.
                Obj.Destroy(obj.GameObject);
                continue;
            }
            // The facing must be set before the intake, since PathFor picks the leg's direction
            // from it.
            fish.IsRightOriented = entry["isRightOriented"].AsBool;
            OnHandleInteractee(fish);
            fish.FromJSON(entry);
        }

        foreach (var entry in Entries(node, "sinkNode"))
        {
            var obj = Generate(root, entry);
            if (obj == null) continue;
            // endPos is local to the ocean and is converted back to world space. No sinking record
            // is made, so the object does not resume its descent.
            obj.Position = Transform.TransformPoint(entry["endPos"].ReadVector3());
            obj.FromJSON(entry);
        }
    }

    private IEnumerable<JSONNode> Entries(JSONNode node, string key)
    {
        var list = node[key];
        // A missing list is normal and passes quietly, while one of the wrong type is reported. As
        // this is an iterator, the checks run when the caller's loop begins, not at the call.
        if (list == null || list.IsAbsent || list.IsNull) yield break;
        if (!list.IsArray)
        {
            Log.Warning($"IOcean '{Name}': \"{key}\" is not a list; nothing of it is restored");
            yield break;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null || !entry.IsObject)
            {
                Log.Warning($"IOcean '{Name}': entry {i} of \"{key}\" is not an object; it is skipped");
                continue;
            }
            yield return entry;
        }
    }

    private IObject? Generate(InteractiveSystem root, JSONNode entry)
    {
        // Failures are caught per entry, so one broken record costs one object and the rest of the
        // sea is still rebuilt. Callers treat null as an entry to skip.
        try
        {
            return root.GenerateIObject(entry);
        }
        catch (Exception e)
        {
            Log.Error($"IOcean '{Name}': a saved object could not be rebuilt; it is skipped", e);
            return null;
        }
    }
}
