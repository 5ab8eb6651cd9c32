namespace Quarnis;

/// <summary>The time-trial start and auto drive; attached to the player in time trials. Built with the time-trial work.</summary>
public class TimeTrialConfig : MonoBehaviour
{
}
