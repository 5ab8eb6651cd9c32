namespace Quarnis;

/// <summary>The loading screen's hint: a different one drawn each time the screen shows.</summary>
public class LoadingPage : MonoBehaviour
{
    public Text? Hint_txt;
    public List<string?> HelpText = new();

    public override void OnEnable()
    {
        if (Hint_txt == null) return;
        int n = HelpText?.Count ?? 0;
        Hint_txt.text = n > 0 ? HelpText![Random.Range(0, n)] ?? "" : "";
    }
}
