using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>
/// A scene's renderers in draw order without sorting them every frame: one bucket per sort order and texture,
/// buckets kept sorted (sort order, then texture, so renderers that share both go to the GPU together).
/// Renderers are placed when they join the scene's registry and taken out when they leave; <see cref="Refresh"/>
/// moves the few whose sort order or picture changed since. Inside a bucket, renderers stay in the order they
/// joined (a leaving one's place goes to the last one).
/// </summary>
public sealed class DrawBuckets : IRenderObserver
{
    public sealed class Bucket(int order, uint texture)
    {
        public readonly int Order = order;
        public readonly uint Texture = texture;
        public Renderer[] Items = new Renderer[8];
        /// <summary>What the texture was worked out from when each was placed (its sprite id; the font's style).</summary>
        internal object?[] Stamps = new object?[8];
        /// <summary>Each one's parent when it was placed.</summary>
        internal Transform?[] Parents = new Transform?[8];
        public int Count;
    }

    private static readonly object Bold = new(), Regular = new();

    // The parents of the renderers placed (with how many each has), so their world values can be made current
    // before workers compute their children's.
    private readonly Dictionary<Transform, int> _parents = [];
    private readonly List<Transform> _parentList = [];
    private bool _parentsChanged;

    private readonly List<Bucket> _sorted = [];
    private readonly Dictionary<(int, uint), Bucket> _byKey = [];
    private readonly Func<Renderer, uint> _textureOf;

    /// <param name="textureOf">The texture a renderer draws with now (it decides its bucket).</param>
    public DrawBuckets(Func<Renderer, uint> textureOf) => _textureOf = textureOf;

    /// <summary>Buckets in draw order; some may be empty.</summary>
    public IReadOnlyList<Bucket> Buckets => _sorted;

    /// <summary>How many renderers the buckets hold.</summary>
    public int Count { get; private set; }

    /// <summary>The value a renderer's texture depends on; compared by reference, so checking costs no lookup.</summary>
    public static object? StampOf(Renderer r) => r switch
    {
        SpriteRenderer s => s.Sprite,
        LineRenderer l => l.Sprite,
        ParticleEffect p => p.Sprite,
        TextRenderer t => t.Bold ? Bold : Regular,
        _ => null,
    };

    /// <summary>Brings the world values of every placed renderer's parent (and so theirs) up to date.</summary>
    public void UpdateParents()
    {
        if (_parentsChanged)
        {
            _parentList.Clear();
            foreach (var p in _parents.Keys) _parentList.Add(p);
            _parentsChanged = false;
        }
        for (var i = 0; i < _parentList.Count; i++) _ = _parentList[i].LocalToWorld;
    }

    public void Joined(Renderer r) => Place(r);

    public void Left(Renderer r) => Take(r);

    /// <summary>
    /// Moves every renderer whose sort order or picture changed since it was placed (and notes a new parent);
    /// a pass without sorting, over large buckets on the engine's batch workers. Buckets of at least
    /// <paramref name="leaveFrom"/> renderers are left to a caller that reads every one of them anyway (the
    /// drawer's vertex pass): it checks each with <see cref="HasMoved"/> and hands those to <see cref="Move"/>.
    /// </summary>
    public void Refresh(int leaveFrom = int.MaxValue)
    {
        for (var b = 0; b < _sorted.Count; b++)
        {
            var bucket = _sorted[b];
            var n = bucket.Count;
            if (n == 0 || n >= leaveFrom) continue;
            if (_changed.Length < n) _changed = new bool[Math.Max(n, _changed.Length * 2)];
            var check = new Check { Bucket = bucket, Changed = _changed };
            if (n >= ParallelMinimum) BatchJobs.Run(in check, n, 1024);
            else for (var i = 0; i < n; i++) check.Execute(i);
            // From the end: a taken renderer's place goes to the last one, which was checked already.
            for (var i = n - 1; i >= 0; i--)
                if (_changed[i]) Move(bucket.Items[i]);
        }
    }

    /// <summary>Buckets at least this large are checked on the batch workers.</summary>
    public const int ParallelMinimum = 2048;

    private bool[] _changed = new bool[256];

    /// <summary>True when the renderer in <paramref name="slot"/> no longer belongs there (safe on workers: it only reads).</summary>
    public static bool HasMoved(Bucket bucket, int slot)
    {
        var r = bucket.Items[slot];
        return r.SortingOrder != bucket.Order || !ReferenceEquals(StampOf(r), bucket.Stamps[slot]) ||
               !ReferenceEquals(r.Transform.Parent, bucket.Parents[slot]);
    }

    /// <summary>Puts a renderer into the bucket of its present sort order and picture.</summary>
    public void Move(Renderer r)
    {
        Take(r);
        Place(r);
    }

    /// <summary>The place of a bucket in the draw order.</summary>
    public int IndexOf(Bucket bucket) => _sorted.IndexOf(bucket);

    private struct Check : IBatchJob
    {
        public Bucket Bucket;
        public bool[] Changed;

        public readonly void Execute(int i) => Changed[i] = HasMoved(Bucket, i);
    }

    private void Place(Renderer r)
    {
        if (r.DrawGroup != null) return;
        var key = (r.SortingOrder, _textureOf(r));
        if (!_byKey.TryGetValue(key, out var bucket))
        {
            bucket = new Bucket(key.SortingOrder, key.Item2);
            _byKey.Add(key, bucket);
            var at = 0;
            while (at < _sorted.Count && Before(_sorted[at], bucket)) at++;
            _sorted.Insert(at, bucket);
        }
        if (bucket.Count == bucket.Items.Length)
        {
            Array.Resize(ref bucket.Items, bucket.Count * 2);
            Array.Resize(ref bucket.Stamps, bucket.Count * 2);
            Array.Resize(ref bucket.Parents, bucket.Count * 2);
        }
        bucket.Items[bucket.Count] = r;
        bucket.Stamps[bucket.Count] = StampOf(r);
        bucket.Parents[bucket.Count] = r.Transform.Parent;
        CountParent(r.Transform.Parent, +1);
        r.DrawGroup = bucket;
        r.DrawSlot = bucket.Count++;
        Count++;
    }

    private void Take(Renderer r)
    {
        if (r.DrawGroup is not Bucket bucket) return;
        var slot = r.DrawSlot;
        var last = --bucket.Count;
        CountParent(bucket.Parents[slot], -1);
        if (slot != last)
        {
            var moved = bucket.Items[last];
            bucket.Items[slot] = moved;
            bucket.Stamps[slot] = bucket.Stamps[last];
            bucket.Parents[slot] = bucket.Parents[last];
            moved.DrawSlot = slot;
        }
        bucket.Items[last] = null!;
        bucket.Stamps[last] = null;
        bucket.Parents[last] = null;
        r.DrawGroup = null;
        r.DrawSlot = -1;
        Count--;
    }

    private void CountParent(Transform? parent, int delta)
    {
        if (parent == null) return;
        _parents.TryGetValue(parent, out var n);
        n += delta;
        if (n > 0) _parents[parent] = n;
        else _parents.Remove(parent);
        if (n == 0 || n == delta) _parentsChanged = true;
    }

    /// <summary>Whether bucket <paramref name="a"/> is drawn before <paramref name="b"/>.</summary>
    public static bool Before(Bucket a, Bucket b) => a.Order < b.Order || (a.Order == b.Order && a.Texture < b.Texture);
}
