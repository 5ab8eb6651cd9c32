namespace Quarnis;

/// <summary>
/// Makes the text on its object blink while it has something to say. It runs on unscaled
/// time, so it keeps blinking while the game is paused.
/// </summary>
public class TextAlpha : MonoBehaviour
{
    public float fadeSpeed = 2f;
    public Text? text;

    public override void Start() => text = GetComponent<Text>();

    public override void Update()
    {
        if (text == null || !text.enabled || text.text.Length == 0) return;
        var c = text.color;
        c.a = Mathf.PingPong(Time.unscaledTime * fadeSpeed, 1f);
        text.color = c;
    }
}
