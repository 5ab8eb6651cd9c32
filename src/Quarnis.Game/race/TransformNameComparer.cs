namespace Quarnis;

/// <summary>Orders route nodes by name, as text ("Node 10" comes before "Node 2").</summary>
public sealed class TransformNameComparer : IComparer<Transform>
{
    public int Compare(Transform? x, Transform? y)
    {
        string? a = x == null ? null : x.name;
        string? b = y == null ? null : y.name;
        if (b is null) return a is null ? 0 : 1;
        if (a is null) return -1;
        return string.Compare(a, b, StringComparison.CurrentCulture);
    }
}
