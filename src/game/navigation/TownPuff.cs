using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Navigation;

/// <summary>
/// Sets up a town's building puff: a short burst of soft dust that spreads and fades. The ranges
/// and the burst live here because the content files set plain fields only.
/// </summary>
public sealed class TownPuff : Behaviour
{
    public int count = 16;
    public float lifetimeMin = 0.35f;
    public float lifetimeMax = 0.6f;
    public float speedMin = 2f;
    public float speedMax = 4.5f;
    public float sizeMin = 0.5f;
    public float sizeMax = 1.1f;

    protected override void Awake()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null) return;
        particles.Main.StartLifetime = new ParticleRange(lifetimeMin, lifetimeMax);
        particles.Main.StartSpeed = new ParticleRange(speedMin, speedMax);
        particles.Main.StartSize = new ParticleRange(sizeMin, sizeMax);
        particles.Emission.RateOverTime = 0f;
        particles.Emission.Bursts.Clear();
        particles.Emission.Bursts.Add(new ParticleBurst(0f, count));
    }
}
