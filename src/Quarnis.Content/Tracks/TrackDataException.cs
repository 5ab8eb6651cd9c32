namespace Quarnis.Content.Tracks;

/// <summary>A track or level file that cannot be used; the message names the file and the field.</summary>
public sealed class TrackDataException : Exception
{
    public TrackDataException(string message) : base(message) { }

    public TrackDataException(string message, Exception inner) : base(message, inner) { }
}
