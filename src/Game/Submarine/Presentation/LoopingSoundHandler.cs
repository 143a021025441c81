using Engine;
using Engine.Audio;
using Engine.Tweening;

namespace Game.Submarine;

/// <summary>
/// A looping sound that fades in while its driving state is on and fades out, then stops, when it
/// goes off. The source stops only after a fade-out that finished: turning back on during the fade
/// keeps it playing and fades in again from where the volume was.
/// </summary>
public abstract class LoopingSoundHandler : Behaviour
{
    public AudioSource? audioSource;
    public float targetVolume;
    public float fadeInDuration;
    public float fadeOutDuration;
    public Ease fadeEase = Ease.InOutQuad;

    private Tween? volumeTween;

    protected void PrepareSource()
    {
        if (audioSource == null) return;
        audioSource.Volume = 0f;
        audioSource.Loop = true;
        audioSource.Stop();
    }

    /// <summary>The driving state changed.</summary>
    public void HandleStateChange(bool on)
    {
        var source = audioSource;
        if (source == null) return;
        volumeTween?.Kill();
        if (on)
        {
            if (!source.IsPlaying) source.Play();
            volumeTween = Tweens.To(() => source.Volume, v => source.Volume = v, targetVolume, fadeInDuration, source).WithEase(fadeEase);
        }
        else
        {
            volumeTween = Tweens.To(() => source.Volume, v => source.Volume = v, 0f, fadeOutDuration, source)
                .WithEase(fadeEase)
                .OnComplete(source.Stop);
        }
    }

    protected override void OnDestroy() => volumeTween?.Kill();
}

/// <summary>The propeller's hum, following whether the boat is steered.</summary>
public sealed class PropellerAudioHandler : LoopingSoundHandler
{
    private UBoatCharacter? owner;

    public PropellerAudioHandler()
    {
        targetVolume = 0.6f;
        fadeInDuration = 0.4f;
        fadeOutDuration = 0.5f;
    }

    public void Init(UBoatCharacter character)
    {
        owner = character;
        if (character.MovementSystem != null) character.MovementSystem.OnMoveStateChange += HandleStateChange;
        PrepareSource();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (owner != null && owner.MovementSystem != null) owner.MovementSystem.OnMoveStateChange -= HandleStateChange;
    }
}

/// <summary>The drill motor's whine, following whether the drill attacks.</summary>
public sealed class ShredderMotorAudioHandler : LoopingSoundHandler
{
    private ShredderWeapon? owner;

    public ShredderMotorAudioHandler()
    {
        targetVolume = 0.5f;
        fadeInDuration = 0.15f;
        fadeOutDuration = 0.3f;
    }

    public void Init(ShredderWeapon weapon)
    {
        owner = weapon;
        weapon.OnAttackStateChange += HandleStateChange;
        PrepareSource();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (owner != null) owner.OnAttackStateChange -= HandleStateChange;
    }
}
