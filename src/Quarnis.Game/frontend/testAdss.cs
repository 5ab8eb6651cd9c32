namespace Quarnis;

/// <summary>
/// Every start of its scene asks for a reminder one day later, inviting the player back. The
/// notification layer decides what becomes of it; a desktop only records and logs it.
/// </summary>
public class testAdss : MonoBehaviour
{
    /// <summary>Candidate messages; only the first three are ever drawn.</summary>
    public List<string?> localNotifList = new();

    public const string Title = "gameName";
    public const long OneDay = 86400000L;
    const int Candidates = 3;

    public override void Start()
    {
        int n = Math.Min(Candidates, localNotifList?.Count ?? 0);
        if (n == 0) Debug.LogWarning(name + " has no reminder messages; no reminder is asked for.");
        else createLocalNotif(localNotifList![Random.Range(0, n)] ?? "", Title, OneDay);
        Invoke(nameof(hideweb), 5f);
    }

    public void createLocalNotif(string message, string title, long delay)
    {
        Notifications.NewLocal(message, title, delay);
        Debug.Log("btm*****created notifications.");
    }

    public void hideweb() => Debug.Log("hided.!");

    public void showweb() { }
}
