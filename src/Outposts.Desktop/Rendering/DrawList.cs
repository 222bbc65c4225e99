using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>One renderer to draw this frame, with the keys it is drawn in order by.</summary>
public struct DrawItem
{
    public int Order;
    public uint Texture;
    public int Sequence;
    public Renderer Renderer;
    public SpriteTexture? Sprite;
}

/// <summary>
/// The frame's draw order: sort order first, then texture, so renderers that share a texture and an order go to
/// the GPU as one batch. The registry position breaks remaining ties, which keeps the order steady from frame to
/// frame. The array is reused; nothing is allocated per frame once it is large enough.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    // A cached delegate: sorting through an IComparer would wrap its Compare in a new delegate on every call.
    private static readonly Comparison<DrawItem> Comparer = Compare;

    public int Count { get; private set; }
    public ref DrawItem this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public void Add(Renderer renderer, uint texture, SpriteTexture? sprite = null)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = new DrawItem { Order = renderer.SortingOrder, Texture = texture, Sequence = Count, Renderer = renderer, Sprite = sprite };
        Count++;
    }

    public void Sort() => _items.AsSpan(0, Count).Sort(Comparer);

    /// <summary>How many texture changes drawing the list in its current order takes.</summary>
    public int TextureChanges()
    {
        var changes = 0;
        uint last = 0;
        for (var i = 0; i < Count; i++)
        {
            if (_items[i].Texture != last) changes++;
            last = _items[i].Texture;
        }
        return changes;
    }

    private static int Compare(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Texture != b.Texture) return a.Texture < b.Texture ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
