/*
 * Tracks the enabled toggles that belong to it and turns the rest off when one goes on. Toggles
 * register themselves, call NotifyToggleOn once their own on state is stored, and ask AnyOtherOn
 * before going off. Turning a toggle off runs back through its own setter, so allowSwitchOff is
 * raised for that moment to keep the setter from refusing.
 */
namespace Quarnis.Platform;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : MonoBehaviour
{
    public bool allowSwitchOff;
    /// <summary>
    /// Kept in order of registration, which decides what GetFirstActiveToggle returns.
    /// </summary>
    [NonSerialized] readonly List<Toggle> toggles = new();

    internal void RegisterToggle(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            ForceOff(t, sendCallback);
        }
    }

    static void ForceOff(Toggle t, bool notify)
    {
        // Turning another one off is always allowed: the caller has just turned one on.
        var g = t.group;
        var allow = g?.allowSwitchOff ?? true;
        if (g is not null) g.allowSwitchOff = true;
        if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        if (g is not null) g.allowSwitchOff = allow;
    }

    internal bool AnyOtherOn(Toggle except)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], except) && toggles[i].isOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    /// <summary>
    /// Runs lazily: the states are read while the caller enumerates, not when the method is called.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) yield return toggles[i];
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = allowSwitchOff;
        // Without this, Toggle.Set would refuse to turn off the last toggle still on.
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (sendCallback) toggles[i].isOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = allow;
    }
}
