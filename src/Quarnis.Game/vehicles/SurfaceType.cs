namespace Quarnis;

public enum SurfaceType
{
    OnRoad = 0,
    /// <summary>Forces skid effects above 5 m/s (dust off the road).</summary>
    OffRoad = 1,
}
