namespace Quarnis;

/// <summary>
/// The computer-controlled rider. For now it carries the difficulty table the race session
/// applies at spawn; navigation, sensing and behaviours come with the rider's own work.
/// </summary>
public class OpponentControl : MonoBehaviour
{
    public AiDifficulty difficulty = AiDifficulty.Custom;
    public float topSpeed = 150f;
    public float accelerationSensitivity = 1f;
    public float brakeSensitivity = 1f;
    public float cautionSpeed = 0.5f;
    public float accelerationWander;
    public float nitroProbability;

    public void SetDifficulty(AiDifficulty _difficulty)
    {
        if (_difficulty == AiDifficulty.Custom) return;
        difficulty = _difficulty;
        Debug.Log("difficulty " + _difficulty);

        switch (_difficulty)
        {
            case AiDifficulty.Easy: Apply(130f, 0.3f, 0.3f, 0.6f, Random.Range(0.3f, 0.45f), Random.Range(0f, 0.7f)); break;
            case AiDifficulty.EasyMedium: Apply(140f, 0.5f, 0.3f, 0.7f, Random.Range(0.2f, 0.35f), Random.Range(0f, 0.25f)); break;
            case AiDifficulty.Meduim:
                Apply(140f, 0.7f, 0.7f, 0.6f, 0f, Random.Range(0.25f, 0.75f));
                Debug.Log(gameObject + " Medium  " + topSpeed);
                break;
            // The upper bound of 8 is the table's: such riders nearly always take nitro.
            case AiDifficulty.Hard: Apply(140f, 0.8f, 0.8f, 0.75f, 0f, Random.Range(0.3f, 8f)); break;
            case AiDifficulty.veryHard1: Apply(154f, 0.9f, 0.9f, 0.7f, 0f, Random.Range(0.4f, 0.85f)); break;
            case AiDifficulty.extremHard2: Apply(160f, 0.9f, 0.9f, 0.8f, 0f, Random.Range(0.5f, 0.8f)); break;
            case AiDifficulty.TooHard3: Apply(170f, 1f, 1f, 0.9f, 0f, Random.Range(0.6f, 1f)); break;
        }
    }

    void Apply(float speed, float accel, float brake, float caution, float wander, float nitro)
    {
        var bike = GetComponent<Motorbike_Controller>();
        if (bike != null) bike.topSpeed = speed;
        topSpeed = speed;
        accelerationSensitivity = accel;
        brakeSensitivity = brake;
        cautionSpeed = caution;
        accelerationWander = wander;
        nitroProbability = nitro;
    }
}
