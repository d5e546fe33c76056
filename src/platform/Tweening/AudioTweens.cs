using PebbleTown.Platform.Audio;

namespace PebbleTown.Platform.Tweening;

public static class AudioTweens
{
    /// <summary>Fades the source's volume to a value (music cross-fades, muting under a full-screen ad).</summary>
    public static Tweener<float> TweenFade(this AudioSource source, float volume, float duration)
    {
        var tween = new Tweener<float>(Tweens.For(source, "TweenFade"), () => source.Volume, v => source.Volume = v, volume, duration);
        tween._target = source;
        return tween;
    }
}
