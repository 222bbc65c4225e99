namespace Outposts.Engine;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks. Items play at their start times in the order of their
/// start times (ties in the order they were added); a tween placed later takes its start values when its turn
/// comes, so it starts where the items before it left off. Sequences play linearly (their ease is not used).
/// A restarting loop puts every started item back to its first start values before playing again.
/// The timeline is fixed once the sequence has started.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public Action<object?>? StateCallback;
        public object? State;
        public bool Fired;
    }

    private Item[] _items = new Item[8];
    private int _count;
    private double _duration;
    private double _lastStart;
    private double _time;

    public override float Duration => (float)_duration;

    /// <summary>Number of tweens, sequences and callbacks on the timeline.</summary>
    public int ItemCount => _count;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween, nameof(Append));

    /// <summary>Places <paramref name="tween"/> at the start time of the item added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween, nameof(Join));

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Insert(time, tween, nameof(Insert));

    /// <summary>Places <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend))) return this;
        var length = ItemLength(tween);
        for (var i = 0; i < _count; i++) _items[i].Start += length;
        _duration += length;
        return Add(new Item { Start = 0, Tween = tween });
    }

    /// <summary>Extends the timeline by an empty wait.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (IsStructureLocked(nameof(AppendInterval))) return this;
        _duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Moves everything later by an empty wait at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (IsStructureLocked(nameof(PrependInterval))) return this;
        var s = Math.Max(0, seconds);
        for (var i = 0; i < _count; i++) _items[i].Start += s;
        _duration += s;
        _lastStart += s;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_duration, callback);

    /// <summary>Runs <paramref name="callback"/> at the start time of the item added last.</summary>
    public Sequence JoinCallback(Action callback) => InsertCallback((float)_lastStart, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (IsStructureLocked(nameof(InsertCallback))) return this;
        return Add(new Item { Start = Math.Max(0, time), Callback = callback });
    }

    /// <summary>
    /// Runs <paramref name="callback"/> with <paramref name="state"/> at <paramref name="time"/> seconds; with a
    /// static lambda nothing is allocated.
    /// </summary>
    public Sequence InsertCallback(float time, object? state, Action<object?> callback)
    {
        if (IsStructureLocked(nameof(InsertCallback))) return this;
        return Add(new Item { Start = Math.Max(0, time), StateCallback = callback, State = state });
    }

    /// <summary>Runs <paramref name="callback"/> with <paramref name="state"/> at the current end of the timeline.</summary>
    public Sequence AppendCallback(object? state, Action<object?> callback) => InsertCallback((float)_duration, state, callback);

    private Sequence Insert(double time, Tween tween, string operation)
    {
        if (!CanAdd(tween, operation)) return this;
        return Add(new Item { Start = Math.Max(0, time), Tween = tween });
    }

    private bool CanAdd(Tween? tween, string operation)
    {
        if (IsStructureLocked(operation)) return false;
        if (tween == null || !tween.IsActive || tween.Manager != Manager)
        {
            Log.Warning(nameof(Sequence), $"{operation} ignored: the tween is not a live tween of this scene.");
            return false;
        }
        if (tween.Parent != null)
        {
            Log.Warning(nameof(Sequence), $"{operation} ignored: the tween already belongs to a sequence.");
            return false;
        }
        for (Tween? p = this; p != null; p = p.Parent)
            if (p == tween)
            {
                Log.Warning(nameof(Sequence), $"{operation} ignored: a sequence cannot contain itself.");
                return false;
            }
        if (tween.HasStarted)
            Log.Warning(nameof(Sequence), $"{operation}: the tween had already started; it plays from where it stands.");
        if (tween.LoopCount < 0)
        {
            Log.Warning(nameof(Sequence), $"{operation}: an endless loop inside a sequence plays once.");
            tween.LoopCount = 1;
        }
        return true;
    }

    private static double ItemLength(Tween tween) => tween.FullDuration;

    private Sequence Add(Item added)
    {
        var tween = added.Tween;
        var start = added.Start;
        if (tween != null)
        {
            tween.Parent = this;
            Manager?.NoteLeftRoots(tween);
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        // Keep the timeline ordered by start time; ties keep the order of adding.
        var i = _count;
        while (i > 0 && _items[i - 1].Start > start)
        {
            _items[i] = _items[i - 1];
            i--;
        }
        _items[i] = added;
        _count++;
        _lastStart = start;
        var end = start + (tween != null ? ItemLength(tween) : 0);
        if (end > _duration) _duration = end;
        return this;
    }

    private protected override void Begin() => _time = 0;

    private protected override void Render(double cycleTime, bool reversed, bool forward)
    {
        var time = reversed ? _duration - cycleTime : cycleTime;
        if (!forward || reversed)
        {
            SeekItems(time);
            return;
        }
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Start > time + Epsilon) break;
            if (item.Tween != null) item.Tween.AdvanceTo(Math.Min(time - item.Start, item.Tween.FullDuration));
            else if (!item.Fired)
            {
                item.Fired = true;
                if (item.StateCallback != null) Invoke(item.StateCallback, item.State);
                else Invoke(item.Callback);
            }
            if (Killed) return;
        }
        _time = time;
    }

    private void SeekItems(double time)
    {
        var backwards = time < _time;
        for (var k = 0; k < _count; k++)
        {
            ref var item = ref _items[backwards ? _count - 1 - k : k];
            var local = time - item.Start;
            if (item.Tween == null)
            {
                item.Fired = local > Epsilon;
                continue;
            }
            var child = item.Tween;
            if (local < 0 && !child.HasStarted) continue;
            var position = Math.Clamp(local, 0, child.FullDuration);
            // An item already standing there is left alone, so it does not overwrite a later item's values.
            if (child.HasStarted && Math.Abs(child.TotalPosition - position) < Epsilon) continue;
            child.Seek(position);
        }
        _time = time;
    }

    private protected override void RewindForLoop() => SeekItems(0);

    internal override void Reset()
    {
        base.Reset();
        for (var i = 0; i < _count; i++) _items[i] = default;
        _count = 0;
        _duration = 0;
        _lastStart = 0;
        _time = 0;
    }

    /// <summary>Returns the items with the sequence.</summary>
    internal override void Recycle()
    {
        for (var i = 0; i < _count; i++) _items[i].Tween?.Recycle();
        Manager!.SequencePool.Return(this);
    }
}
