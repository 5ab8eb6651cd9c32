using System.Collections;

namespace Quarnis.Game.Tests;

/// <summary>The sound manager, remembering what the race asked it to play.</summary>
public sealed class RecordingSoundManager : SoundManager
{
    public readonly List<string> played = new();

    public override void PlaySound(string name, bool sound2D)
    {
        played.Add(name);
        base.PlaySound(name, sound2D);
    }

    public override void PlayDefaultSound(AudioClip? clip)
    {
        played.Add(clip == null ? "(none)" : clip.name);
        base.PlayDefaultSound(clip);
    }
}

/// <summary>The race screens, remembering every race message sent to them.</summary>
public sealed class RecordingRaceUI : RaceUI
{
    public readonly List<string> messages = new();

    public override IEnumerator RaceInfo(string info, float time, Color color)
    {
        messages.Add(info);
        return base.RaceInfo(info, time, color);
    }
}

/// <summary>Counts the collision messages a racer's body receives.</summary>
public sealed class ContactCounter : MonoBehaviour
{
    public int contacts;

    public override void OnCollisionEnter(Collision collision) => contacts++;
    public override void OnCollisionStay(Collision collision) => contacts++;
}
