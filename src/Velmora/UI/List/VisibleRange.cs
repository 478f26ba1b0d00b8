namespace Framework.UI;

/// <summary>
/// The visibility pass and the record steps of a <see cref="UIList"/>, kept to the records that
/// matter. A pass marks every record whose span along the scrolled axis overlaps the part in view.
/// After a full pass over records whose spans rise with the index, the records in view are one index
/// range; while no record changes its place or size, the next pass only halves its way to the new
/// range and flips the records between the two. The records whose step can do anything (in view, or
/// holding a view) are kept in index order, so the frame step visits only them.
/// </summary>
internal sealed class VisibleRange
{
    private readonly List<int> _stepped = [];
    private readonly List<int> _previous = [];
    private float[] _low = [];
    private float[] _high = [];
    private bool _exact;
    private bool _rising;
    private bool _vertical;
    private int _first;
    private int _end;

    /// <summary>Records moved, changed size, came or went: the next pass looks at every record and the next step at every record.</summary>
    public void Invalidate() => _exact = false;

    public void Update(List<UIListItemLogic> records, bool vertical, float min, float max)
    {
        if (!_exact || vertical != _vertical || _low.Length != records.Count)
        {
            FullPass(records, vertical, min, max);
            return;
        }
        if (!_rising)
        {
            Walk(records, vertical, min, max);
            return;
        }
        int first = FirstAbove(_high, min);
        int end = Math.Max(first, FirstAtOrAbove(_low, max));
        for (int i = _first; i < _end; i++)
        {
            if (i < first || i >= end)
            {
                records[i].visiable = false;
            }
        }
        for (int i = first; i < end; i++)
        {
            records[i].visiable = true;
        }
        _previous.Clear();
        _previous.AddRange(_stepped);
        _stepped.Clear();
        // Records that were in view keep their views until their next step lets them go.
        int next = first;
        foreach (int i in _previous)
        {
            if (i >= first && i < end)
            {
                continue;
            }
            while (next < end && next < i)
            {
                _stepped.Add(next++);
            }
            if (records[i].itemView is not null)
            {
                _stepped.Add(i);
            }
        }
        while (next < end)
        {
            _stepped.Add(next++);
        }
        _first = first;
        _end = end;
    }

    /// <summary>Runs each record's step in index order: only the listed records while the list is exact, else every record.</summary>
    public void StepRecords(List<UIListItemLogic> records)
    {
        if (!_exact)
        {
            for (int i = 0; i < records.Count; i++)
            {
                records[i].Update();
            }
            return;
        }
        for (int k = 0; k < _stepped.Count; k++)
        {
            int i = _stepped[k];
            if (i < records.Count)
            {
                records[i].Update();
            }
        }
    }

    private void FullPass(List<UIListItemLogic> records, bool vertical, float min, float max)
    {
        _vertical = vertical;
        if (_low.Length != records.Count)
        {
            _low = new float[records.Count];
            _high = new float[records.Count];
        }
        _rising = true;
        for (int i = 0; i < records.Count; i++)
        {
            records[i].Span(vertical, out _low[i], out _high[i]);
            // Written so that a span that is not a number also counts as not rising.
            if (i > 0 && !(_low[i] >= _low[i - 1] && _high[i] >= _high[i - 1]))
            {
                _rising = false;
            }
        }
        _exact = true;
        Walk(records, vertical, min, max);
        if (_rising)
        {
            _first = FirstAbove(_high, min);
            _end = Math.Max(_first, FirstAtOrAbove(_low, max));
        }
    }

    /// <summary>Tests every record, as a pass over records in no order must.</summary>
    private void Walk(List<UIListItemLogic> records, bool vertical, float min, float max)
    {
        _stepped.Clear();
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            record.visiable = vertical ? record.inVerticalView(min, max) : record.inHorizontalView(min, max);
            if (record.visiable || record.itemView is not null)
            {
                _stepped.Add(i);
            }
        }
    }

    /// <summary>The first index whose value is above <paramref name="limit"/>, in values that rise.</summary>
    private static int FirstAbove(float[] values, float limit)
    {
        int low = 0;
        int high = values.Length;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (values[mid] > limit)
            {
                high = mid;
            }
            else
            {
                low = mid + 1;
            }
        }
        return low;
    }

    /// <summary>The first index whose value is at or above <paramref name="limit"/>, in values that rise.</summary>
    private static int FirstAtOrAbove(float[] values, float limit)
    {
        int low = 0;
        int high = values.Length;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (values[mid] >= limit)
            {
                high = mid;
            }
            else
            {
                low = mid + 1;
            }
        }
        return low;
    }
}
