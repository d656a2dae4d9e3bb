using Veltrane.Platform.Animation;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.World;

/// <summary>A person of the city on the phone: "phonelong" from the first frame, its sound after 1 s, "waiting" after 25 s.</summary>
public class ManAnim : Behaviour
{
    protected override void Start()
    {
        var anim = GetComponent<Animation>();
        if (anim.Exists()) anim.Play("phonelong");
        Invoke(nameof(PlaySound), 1f);
        Invoke(nameof(Wait), 25f);
    }

    public void PlaySound()
    {
        var sound = GetComponent<AudioSource>();
        if (sound.Exists()) sound.Play();
    }

    public void Wait()
    {
        var anim = GetComponent<Animation>();
        if (anim.Exists()) anim.CrossFade("waiting", 0.03f);
    }
}

/// <summary>A person of the menu: one time in four (a look, drawn from the cosmetic stream) it takes a call after 2 s, then waits from 27 s.</summary>
public class ManAnimMenu : Behaviour
{
    protected override void Awake()
    {
        if (Engine.Current.CosmeticRandom.Range(0, 4) != 1) return;
        Invoke(nameof(Phone), 2f);
        Invoke(nameof(Wait), 27f);
    }

    public void Phone()
    {
        var anim = GetComponent<Animation>();
        if (anim.Exists()) anim.CrossFade("phonelong", 0.03f);
    }

    public void Wait()
    {
        var anim = GetComponent<Animation>();
        if (anim.Exists()) anim.CrossFade("waiting", 0.03f);
    }
}
