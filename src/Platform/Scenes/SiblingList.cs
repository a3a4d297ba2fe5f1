namespace Platform.Scenes;

/// <summary>
/// The children of a node, or the roots of a scene, in order. Each node keeps its index in its list;
/// taking one out does not renumber the ones after it: their indices go stale by at most the number
/// of nodes taken out since the list was last numbered, and are put right when an index is next
/// needed (a sibling index, an order comparison, a move within the list). So taking many nodes out,
/// one by one, costs no pass over the ones that stay.
/// </summary>
internal sealed class SiblingList : List<Node>
{
    /// <summary>The first place whose node may have a stale index; the count or more when none has.</summary>
    private int _staleFrom = int.MaxValue;

    /// <summary>Nodes taken out since the list was last numbered: how far an index may be stale.</summary>
    private int _takenOut;

    /// <summary>How many places a search for a node with a stale index looks at before the list numbers itself instead.</summary>
    private const int SearchLimit = 64;

    /// <summary>Appends <paramref name="node"/>, whose index is then exact.</summary>
    public void Append(Node node)
    {
        node.siblingIndex = Count;
        Add(node);
    }

    /// <summary>Takes <paramref name="node"/> out; nothing happens when it is not in the list.</summary>
    public void TakeOut(Node node)
    {
        int i = PlaceOf(node);
        if (i < 0) return;
        RemoveAt(i);
        if (i == Count) return; // the last one: no index changes
        _staleFrom = Math.Min(_staleFrom, i);
        _takenOut++;
    }

    /// <summary>Moves <paramref name="node"/>, which is in the list, to place <paramref name="to"/> (clamped), renumbering from the first place that changed.</summary>
    public void Move(Node node, int to)
    {
        Number();
        int from = node.siblingIndex;
        RemoveAt(from);
        to = Math.Clamp(to, 0, Count);
        Insert(to, node);
        for (int i = Math.Min(from, to); i < Count; i++) this[i].siblingIndex = i;
    }

    /// <summary>Takes every destroyed node out in one pass and numbers the rest.</summary>
    public void TakeOutDestroyed()
    {
        RemoveAll(static n => n.IsDestroyed);
        _staleFrom = 0;
        Number();
    }

    /// <summary>Makes every node's index exact.</summary>
    public void Number()
    {
        if (_staleFrom >= Count)
        {
            _staleFrom = int.MaxValue;
            _takenOut = 0;
            return;
        }
        for (int i = _staleFrom; i < Count; i++) this[i].siblingIndex = i;
        _staleFrom = int.MaxValue;
        _takenOut = 0;
    }

    /// <summary>Where <paramref name="node"/> is: its kept index, or up to <see cref="_takenOut"/> places before it; -1 when it is not here.</summary>
    private int PlaceOf(Node node)
    {
        int kept = node.siblingIndex;
        if (kept >= _staleFrom)
        {
            // Taken out one by one from the front, each node sits exactly as far before its kept index
            // as nodes were taken out; taken out behind it, at its kept index.
            int front = kept - _takenOut;
            if (front >= 0 && front < Count && ReferenceEquals(this[front], node)) return front;
            if (_takenOut > SearchLimit) Number();
            else
            {
                for (int i = Math.Max(front, 0); i <= Math.Min(kept, Count - 1); i++)
                    if (ReferenceEquals(this[i], node)) return i;
                return -1;
            }
            kept = node.siblingIndex;
        }
        return kept < Count && ReferenceEquals(this[kept], node) ? kept : -1;
    }
}
