namespace Rubble.Game;

/// <summary>
/// The breaking part of a character's smash: when switched on, it waits until the blow lands
/// (<see cref="delay"/>, the attack clip's impact frame), then breaks the chunks within <see cref="radius"/> of where
/// it stands, throws up dust and shakes the camera. The wait runs on the character, not on this object, so the
/// re-centring beat that switches the effects off cannot swallow a blow already under way.
/// </summary>
public sealed class SmashBlast : MonoBehaviour
{
    public float radius = 8f;
    public float force = 80000f;
    public float delay = 0.45f;
    /// <summary>Where the blow lands: <see cref="offset"/> in the space of <see cref="anchor"/> (the model, which turns and is
    /// scaled to the character's height); this object's own position when there is no anchor.</summary>
    public Transform? anchor;
    public Vector3 offset;
    /// <summary>The behaviour whose routine carries the wait (the character); this one when empty.</summary>
    public MonoBehaviour? owner;
    /// <summary>The dust played where the blow lands (with the other particle systems on this object).</summary>
    public ParticleSystem? dust;
    /// <summary>Intact chunks the last blow broke, and all blows so far.</summary>
    [RuntimeState] public int lastBroken, totalBroken;

    /// <summary>Whether switching the object on strikes (the steered characters' smash); a monster strikes by itself.</summary>
    public bool strikeOnEnable = true;

    protected override void OnEnable()
    {
        if (strikeOnEnable) Strike();
    }

    /// <summary>Starts a blow: it lands after <see cref="delay"/>.</summary>
    public void Strike()
    {
        var host = owner != null && owner.isActiveAndEnabled ? owner : this;
        host.StartCoroutine(Land());
    }

    private IEnumerator Land()
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        Blow();
    }

    /// <summary>The blow lands now.</summary>
    public int Blow()
    {
        var at = anchor != null ? anchor.TransformPoint(offset) : transform.position;
        transform.position = at;
        lastBroken = CharacterBlast.BreakAround(at, radius, force);
        totalBroken += lastBroken;
        // The dust, debris and glass of the blow ride on this object, which now stands where the blow landed.
        if (lastBroken > 0 || dust != null)
            foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Play();
        this.PostEvent(EventID.CamShakeOnce);
        if (lastBroken > 0) this.PostEvent(EventID.PlayDetachSound);
        return lastBroken;
    }
}

/// <summary>
/// The clip events of a character's model: each footstep thuds, puffs dust at the foot and gives the camera a light
/// shake; roars play the character's voice.
/// </summary>
public sealed class CharacterFx : MonoBehaviour
{
    /// <summary>Where the dust of the left and right footsteps rises.</summary>
    public Transform? footL, footR;
    public ParticleSystem? stepDust;
    /// <summary>Which voice the roars use: 0 none, 1 reptile roar, 2 trumpeting call, 3 growl.</summary>
    public int voice;
    /// <summary>Whether footsteps shake the camera (the steered character's do; far-away monsters' shake lightly anyway).</summary>
    public bool shakes = true;
    [RuntimeState] public int footsteps;

    public void FootstepL() => Step(footL);
    public void FootstepR() => Step(footR);

    private void Step(Transform? foot)
    {
        footsteps++;
        if (stepDust != null && foot != null)
        {
            var p = foot.position;
            stepDust.transform.position = new Vector3(p.X, 0.2f, p.Z);
            stepDust.Emit(6);
        }
        AudioManager.instance?.PlayFootStepSound();
        if (shakes) this.PostEvent(EventID.CamShakeLight);
    }

    /// <summary>The impact frame of an attack.</summary>
    public void Impact() => this.PostEvent(EventID.CamShakeOnce);

    public void Roar()
    {
        var am = AudioManager.instance;
        if (am?.sound == null) return;
        var table = voice switch { 1 => am.DinasaurSound, 2 => am.MamutSound, 3 => am.GiantWormSound, _ => null };
        if (table != null && table.Count > 0) am.sound.PlayOneShot(table[0]);
    }
}
