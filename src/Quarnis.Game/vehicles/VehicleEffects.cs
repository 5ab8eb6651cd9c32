namespace Quarnis;

/// <summary>
/// What the bike and the car do alike beside their driving: the nitro's hiss and flames, the
/// slipstream's check for a racer ahead, and the crash sounds of a hit.
/// </summary>
public static class VehicleEffects
{
    /// <summary>The nitro's hiss eased in (starting it) or out over a step of <paramref name="dt"/>.</summary>
    public static void EaseNitroSound(AudioSource? source, bool on, float dt)
    {
        if (source == null) return;
        if (on && !source.isPlaying) source.Play();
        source.volume = Mathf.Lerp(source.volume, on ? 1f : 0f, 2f * dt);
        source.pitch = Mathf.Lerp(source.pitch, on ? 1.5f : 1f, 2f * dt);
    }

    /// <summary>A puff from each flame under the nitro group.</summary>
    public static void EmitNitro(GameObject? group)
    {
        if (group == null) return;
        var t = group.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var ps = t.GetChild(i).GetComponent<ParticleSystem>();
            if (ps != null) ps.Emit(1);
        }
    }

    /// <summary>The nitro group shown with its flames' own emission off: they puff only when fired.</summary>
    public static void QuietNitro(GameObject? group)
    {
        if (group == null) return;
        group.SetActive(true);
        var t = group.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var ps = t.GetChild(i).GetComponent<ParticleSystem>();
            if (ps == null) continue;
            var emission = ps.emission;
            emission.enabled = false;
        }
    }

    /// <summary>
    /// Whether a racer is just ahead of <paramref name="vehicle"/>. A racer is never a static mesh,
    /// so a ray that meets the road or a barrier first finds none.
    /// </summary>
    public static bool RacerAhead(Transform vehicle, float rayHeight, float rayLength, int ignoreLayer)
    {
        var origin = vehicle.position + Vector3.up * rayHeight;
        if (!Physics.RaycastPastMeshes(origin, vehicle.forward, out var hit, rayLength, Physics.DefaultRaycastLayers)) return false;
        if (hit.collider == null || hit.collider.gameObject.layer == ignoreLayer) return false;
        var other = hit.transform != null ? hit.transform.root : null;
        return other != null && other.GetComponent<Statistics>() != null;
    }

    /// <summary>A crash sound at every contact of a hit of 5 m/s or more, louder the faster the vehicle went.</summary>
    public static void PlayImpact(Collision collision, float speed, List<AudioClip> crashSounds)
    {
        if (collision.relativeVelocity.Length() < 5f) return;
        float volume = Mathf.InverseLerp(5f, 100f, speed);
        var sound = SoundManager.instance;
        if (sound == null || crashSounds.Count == 0) return;
        for (int i = 0; i < collision.contactCount; i++)
        {
            var clip = crashSounds[Random.Range(0, crashSounds.Count)];
            sound.PlayClip(clip, collision.GetContact(i).point, volume, 1f);
        }
    }
}
