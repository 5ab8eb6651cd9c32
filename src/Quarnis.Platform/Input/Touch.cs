namespace Quarnis.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum TouchType { Direct, Indirect, Stylus }

/// <summary>One finger on the screen; on the desktop the left mouse button is the first finger.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
    public TouchType type;
    public float pressure;
}
