using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;

namespace PebbleTown.Platform.Hosting;

/// <summary>
/// Puts every engine module on a host in one place, so the window and headless tests run the same
/// frame: input and events, animation, tweens, audio, UI and drawing.
/// </summary>
public static class EngineSetup
{
    public sealed record Modules(
        GameHost Host,
        EventSystem Events,
        RenderSystem Render,
        AudioSystem Audio,
        UISystem UI,
        GameThreadQueue GameThread);

    public static Modules Install(GameHost host, IInputSource? input, IRenderBackend? renderBackend, IAudioBackend? audioBackend)
    {
        host.MakeCurrent();
        var queue = new GameThreadQueue();
        host.AddSystem(new GameThreadPump(queue));
        var events = EventSystem.Install(host, input);
        AnimationSystem.For(host);
        TweenSystem.For(host);
        var audio = AudioSystem.Install(host, audioBackend);
        var ui = UISystem.For(host);
        var render = RenderSystem.Install(host);
        render.Backend = renderBackend;
        return new Modules(host, events, render, audio, ui, queue);
    }
}
