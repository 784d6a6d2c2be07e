using Jumbly.Engine;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Keeps the most recently drawn texts baked, so text that changes often (a countdown, a score) is baked once
/// per distinct value and a frame that draws the same text again bakes nothing and allocates nothing.
/// T is what the caller keeps per text (e.g. a GPU texture made from the image); release frees it on eviction.
/// </summary>
public sealed class TextCache<T> : IDisposable
{
    private readonly TextRasterizer rasterizer;
    private readonly Func<BakedText, T> create;
    private readonly Action<T>? release;
    private readonly Dictionary<TextRequest, LinkedListNode<Entry>> entries = new();
    private readonly LinkedList<Entry> recentFirst = new();

    public TextCache(TextRasterizer rasterizer, int capacity, Func<BakedText, T> create, Action<T>? release = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.rasterizer = rasterizer;
        Capacity = capacity;
        this.create = create;
        this.release = release;
    }

    public int Capacity { get; }
    public int Count => entries.Count;

    public T Get(in TextRequest request)
    {
        if (entries.TryGetValue(request, out var node))
        {
            recentFirst.Remove(node);
            recentFirst.AddFirst(node);
            return node.Value.Value;
        }

        var value = create(rasterizer.Bake(request));
        if (entries.Count == Capacity)
            Evict(recentFirst.Last!);
        entries.Add(request, recentFirst.AddFirst(new Entry(request, value)));
        return value;
    }

    public void Clear()
    {
        while (recentFirst.Last is { } oldest)
            Evict(oldest);
    }

    public void Dispose() => Clear();

    private void Evict(LinkedListNode<Entry> node)
    {
        recentFirst.Remove(node);
        entries.Remove(node.Value.Key);
        release?.Invoke(node.Value.Value);
    }

    private sealed record Entry(TextRequest Key, T Value);
}
