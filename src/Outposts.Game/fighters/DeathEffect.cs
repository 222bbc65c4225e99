using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The burst where a fighter dies in combat: plays once in the given colour and goes away when done.</summary>
public sealed class DeathEffect : Component
{
    private ParticleEffect? _particles;
    private bool _played;

    public void Play(Color color)
    {
        _particles ??= GetComponent<ParticleEffect>();
        if (_particles == null)
        {
            Finish();
            return;
        }
        _particles.Color = color;
        _particles.Clear();
        _particles.Play();
        _played = true;
    }

    protected override void Update()
    {
        if (_played && (_particles == null || !_particles.IsPlaying)) Finish();
    }

    private void Finish()
    {
        _played = false;
        FighterPool.Release(GameObject);
    }
}
