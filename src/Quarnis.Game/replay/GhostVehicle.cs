namespace Quarnis;

/// <summary>The time-trial ghost's recorder and player; attached to the player in time trials. Built with the ghost work.</summary>
public class GhostVehicle : MonoBehaviour
{
    /// <summary>Playing back a lap; the vehicle then leaves its lean and nitro effects alone.</summary>
    public bool play;
}
