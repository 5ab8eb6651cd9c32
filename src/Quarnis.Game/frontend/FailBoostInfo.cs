namespace Quarnis;

/// <summary>The race-fail screen's tip: one of two, drawn at even odds.</summary>
public class FailBoostInfo : MonoBehaviour
{
    public List<GameObject?> MyInfo = new();

    public override void Start()
    {
        int pick = Random.Range(0, 6) >= 3 ? 1 : 0;
        int n = MyInfo?.Count ?? 0;
        // With a single tip configured it is the one shown; with none there is nothing to show.
        if (pick >= n) pick = n - 1;
        if (pick < 0) return;
        var tip = MyInfo![pick];
        if (tip != null) tip.SetActive(true);
    }

    public void close() => gameObject.SetActive(false);
}
