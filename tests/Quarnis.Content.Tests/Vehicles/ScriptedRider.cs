namespace Quarnis.Content.Tests;

/// <summary>Rides a bike from a script: every physics step it hands the bike and the time since it started to <see cref="ride"/>.</summary>
public sealed class ScriptedRider : MonoBehaviour
{
    public Action<Motorbike_Controller, float>? ride;
    float started = -1f;
    Motorbike_Controller? bike;

    public override void Start() => bike = GetComponent<Motorbike_Controller>();

    public override void FixedUpdate()
    {
        if (bike == null || ride == null) return;
        if (started < 0f) started = Time.fixedTime;
        ride(bike, Time.fixedTime - started);
    }
}

/// <summary>A bike of the content templates placed on the test circuit, with what the driving tests watch.</summary>
public sealed class TestBike
{
    public readonly GameObject go;
    public readonly Motorbike_Controller bike;
    public readonly Rigidbody body;
    public readonly ScriptedRider rider;

    public TestBike(GameObject template, Vector3 at, Quaternion facing)
    {
        go = Object.Instantiate(template, at, facing);
        bike = go.GetComponent<Motorbike_Controller>()!;
        body = go.GetComponent<Rigidbody>()!;
        // Nobody else rides it: the player's and the computer's drivers stay out.
        var player = go.GetComponent<PlayerControl>();
        if (player != null) player.enabled = false;
        var ai = go.GetComponent<OpponentControl>();
        if (ai != null) ai.enabled = false;
        rider = go.AddComponent<ScriptedRider>();
        bike.controllable = true;
    }

    public Vector3 position => go.transform.position;
    /// <summary>Metres per second.</summary>
    public float speed => body.velocity.Length();
    /// <summary>Degrees between the bike's up and the world's.</summary>
    public float tilt => Vector3.Angle(go.transform.up, Vector3.up);
    public float heading => go.transform.eulerAngles.Y;
    public bool upturned => go.transform.up.Y < 0f;

    public void Ride(Action<Motorbike_Controller, float> script) => rider.ride = script;
}
