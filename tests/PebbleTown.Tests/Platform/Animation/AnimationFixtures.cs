using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Animation;

/// <summary>Counts the animation events it receives (instance state only: tests run in parallel).</summary>
public sealed class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();

    private void Hit() => Calls.Add("Hit");
    private void Said(string text) => Calls.Add("Said:" + text);
    private void Number(float value) => Calls.Add("Number:" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private void AE_AnimationEnd() => Calls.Add("AE_AnimationEnd");

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>Members of every kind a curve can drive, plus a reference member for swaps.</summary>
public sealed class Animatable : Behaviour
{
    public float Alpha;
    public int Frame;
    public bool Flag;
    public Vector2 Offset;
    private Color _tint = Color.White;

    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    public object? Picture { get; set; }

    public string Text = "";
}

public abstract class AnimationTest
{
    public const double Frame = 1.0 / 60.0;

    protected AnimationTest()
    {
        Host = new GameHost(new GameHostOptions { Seed = 7 });
    }

    protected GameHost Host { get; }

    protected void Step(int frames = 1, double dt = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>A clip moving the animated object's local x from 0 to to over length seconds.</summary>
    protected static AnimationClip MoveX(string name, float length, float to, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, to));
        return clip;
    }

    /// <summary>A clip holding local x at value.</summary>
    protected static AnimationClip HoldX(string name, float value, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0, length, value));
        return clip;
    }

    /// <summary>An object with an animator running the controller; setup adds what the clips animate first.</summary>
    protected static (GameObject Go, Animator Animator) Animated(AnimatorController controller, Action<GameObject>? setup = null, string name = "actor")
    {
        var go = new GameObject(name);
        setup?.Invoke(go);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return (go, animator);
    }

    /// <summary>A one-layer controller with one state per clip; the first is the default.</summary>
    protected static AnimatorController Controller(params AnimationClip[] clips)
    {
        var c = new AnimatorController("test");
        var layer = c.AddLayer("Base");
        foreach (var clip in clips) layer.AddState(clip.Name, clip);
        return c;
    }
}
