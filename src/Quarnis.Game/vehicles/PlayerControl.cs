namespace Quarnis;

/// <summary>
/// The player's driver. The race session switches it on and off (player or computer
/// control); reading the input devices comes with the player-control work.
/// </summary>
public class PlayerControl : MonoBehaviour
{
}
