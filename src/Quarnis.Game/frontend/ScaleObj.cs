namespace Quarnis;

/// <summary>A decoration that pulses: by default between 90 % and full size, a second each way, for ever.</summary>
public class ScaleObj : MonoBehaviour
{
    public float _xx = 0.9f;
    public float _yy = 0.9f;
    public float _time = 1f;
    public float _delay;
    public EaseType _easetype = EaseType.linear;
    public LoopType _looptype = LoopType.pingPong;

    public override void Start() =>
        Tween.ScaleFrom(gameObject, Tween.Hash("x", _xx, "y", _yy, "time", _time, "delay", _delay,
            "easetype", _easetype, "looptype", _looptype));
}
