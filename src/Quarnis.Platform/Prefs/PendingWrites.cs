namespace Quarnis.Platform;

/// <summary>
/// Writes a store could not commit at once because another program held the file's write lock.
/// They wait here in the order they were made, reads see them folded over what the file holds,
/// and they are committed together, in order, once the lock is free.
/// </summary>
sealed class PendingWrites
{
    public enum Kind : byte { Set, Add, Delete, DeleteAll }

    /// <summary>
    /// One queued write. For a set, <see cref="ValueKind"/> and <see cref="Value"/> are what is
    /// stored; for an add, <see cref="Value"/> is the value a key without an int starts from
    /// (its default plus the delta) and <see cref="Delta"/> the amount.
    /// </summary>
    public readonly record struct Write(Kind Kind, string? Key, long ValueKind, object? Value, long Delta);

    readonly List<Write> writes = new();

    public int Count => writes.Count;

    public IReadOnlyList<Write> All => writes;

    public void Add(Write write) => writes.Add(write);

    public void Clear() => writes.Clear();

    /// <summary>
    /// What <paramref name="key"/> holds once the queued writes land on the file's row
    /// (<paramref name="exists"/>, <paramref name="kind"/>, <paramref name="value"/>, updated in place).
    /// </summary>
    public void Fold(string key, ref bool exists, ref long kind, ref object? value)
    {
        foreach (var write in writes)
        {
            if (write.Kind == Kind.DeleteAll)
            {
                exists = false;
                continue;
            }
            if (write.Key != key) continue;
            switch (write.Kind)
            {
                case Kind.Set:
                    (exists, kind, value) = (true, write.ValueKind, write.Value);
                    break;
                case Kind.Delete:
                    exists = false;
                    break;
                case Kind.Add:
                    // As the store's own add: an int grows and saturates, anything else restarts.
                    value = exists && kind == IntKind && value is long current
                        ? Math.Clamp(current + write.Delta, int.MinValue, int.MaxValue)
                        : write.Value;
                    (exists, kind) = (true, IntKind);
                    break;
            }
        }
    }

    public const long IntKind = 0;
}
