using System.Numerics;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Input.Scripting;

/// <summary>
/// Input that a script or a test feeds by hand. Positions are in screen space (bottom-left origin,
/// y up); deltas are worked out here per pointer, as a real device would report them.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<PointerEvent> _pending = new();
    private readonly Dictionary<int, Vector2> _held = new();
    private int _backPresses;

    public IReadOnlyCollection<int> HeldPointers => _held.Keys;

    public bool IsHeld(int pointerId) => _held.ContainsKey(pointerId);

    public void Press(int pointerId, Vector2 position)
    {
        if (_held.ContainsKey(pointerId))
        {
            Log.Warning($"scripted input: pointer {pointerId} pressed while already down; ignored");
            return;
        }
        _held[pointerId] = position;
        _pending.Add(new PointerEvent(PointerPhase.Press, position, Vector2.Zero, pointerId));
    }

    public void Move(int pointerId, Vector2 position)
    {
        if (!_held.TryGetValue(pointerId, out var last))
        {
            Log.Warning($"scripted input: pointer {pointerId} moved while up; ignored");
            return;
        }
        _held[pointerId] = position;
        _pending.Add(new PointerEvent(PointerPhase.Drag, position, position - last, pointerId));
    }

    public void Release(int pointerId, Vector2 position)
    {
        if (!_held.Remove(pointerId, out var last))
        {
            Log.Warning($"scripted input: pointer {pointerId} released while up; ignored");
            return;
        }
        _pending.Add(new PointerEvent(PointerPhase.Release, position, position - last, pointerId));
    }

    /// <summary>Lets go of every held pointer where it last was, lowest id first.</summary>
    public void ReleaseAll()
    {
        if (_held.Count == 0) return;
        var ids = _held.Keys.ToArray();
        Array.Sort(ids);
        foreach (int id in ids) Release(id, _held[id]);
    }

    public void PressBackKey() => _backPresses++;

    public void Drain(List<PointerEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    public bool TakeBackKey()
    {
        if (_backPresses == 0) return false;
        _backPresses--;
        return true;
    }
}
