/// <summary>
/// Which entries of the server's list the cache already holds. For every local entry, in order, the
/// first equal remote entry not taken yet is taken (exact, case-sensitive comparison of the whole
/// entry, tag included) and the entry counts as completed; the remote entries left over are the ones
/// to fetch, in their list order. Linear in the two lists' lengths.
/// </summary>
public static class ResourceListDiff
{
    /// <param name="local">The entries of the cache's record.</param>
    /// <param name="remote">The entries of the server's version file.</param>
    /// <param name="isCached">Whether the file of a matched entry is in the cache; one that is gone counts as changed.</param>
    public static (List<string> Completed, List<string> Missing) Compare(IReadOnlyList<string> local, IReadOnlyList<string> remote, Func<string, bool> isCached)
    {
        // Each distinct remote entry maps to the positions it holds, in order; Next is the first not taken.
        var positions = new Dictionary<string, Slots>(remote.Count, StringComparer.Ordinal);
        for (int i = 0; i < remote.Count; i++)
        {
            if (positions.TryGetValue(remote[i], out var slots)) slots.Add(i);
            else positions.Add(remote[i], new Slots(i));
        }

        var taken = new bool[remote.Count];
        var completed = new List<string>();
        foreach (var entry in local)
        {
            if (!positions.TryGetValue(entry, out var slots) || !slots.TryTake(out int index)) continue;
            if (!isCached(entry))
            {
                slots.Untake();
                continue;
            }
            taken[index] = true;
            completed.Add(entry);
        }

        var missing = new List<string>(remote.Count - completed.Count);
        for (int i = 0; i < remote.Count; i++)
            if (!taken[i]) missing.Add(remote[i]);
        return (completed, missing);
    }

    /// <summary>The positions of one remote entry, usually just one.</summary>
    private sealed class Slots(int first)
    {
        private List<int>? _more;
        private int _next;

        public void Add(int index) => (_more ??= new List<int> { first }).Add(index);

        public bool TryTake(out int index)
        {
            int count = _more?.Count ?? 1;
            if (_next >= count)
            {
                index = -1;
                return false;
            }
            index = _more is null ? first : _more[_next];
            _next++;
            return true;
        }

        public void Untake() => _next--;
    }
}
