namespace Quarnis;

/// <summary>
/// The track panel's entrance, played again every time the panel is shown. A panel shown again
/// before its last entrance ended first puts its items back where they belong, so they do not
/// settle where the cut-short tween had carried them.
/// </summary>
public class Trackstweener : EntranceTweener
{
    [NonSerialized] readonly Dictionary<GameObject, (Vector3 position, Vector3 scale)> home = new();

    public override void OnEnable()
    {
        GoHome(movefrom_obj);
        GoHome(fromLeft_obj);
        GoHome(scalefrom_obj);
        GoHome(fromRight_obj);
        GoHome(fromDown_obj);
        Play(0.2f, 0.8f);
    }

    void GoHome(List<GameObject?>? items)
    {
        if (items == null) return;
        foreach (var item in items)
        {
            if (item == null) continue;
            var t = item.transform;
            if (!home.TryGetValue(item, out var place))
            {
                home[item] = (t.localPosition, t.localScale);
                continue;
            }
            if (t.localPosition == place.position && t.localScale == place.scale) continue;
            Tween.Stop(item);
            t.localPosition = place.position;
            t.localScale = place.scale;
        }
    }
}
