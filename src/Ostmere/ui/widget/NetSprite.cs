using System.Collections;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>A downloaded picture: its sprite and its size in pixels.</summary>
public readonly record struct NetSpriteData(Sprite sprite, float width, float height);

/// <summary>
/// Fills the image on its object from a URL that a script passes in, caching each downloaded sprite by
/// URL for this component alone. Only https addresses, or http to a loopback host, are fetched; a body
/// above "UI.NetSpriteMaxBytes" (8 MiB) or a picture larger than 4096 × 4096 is refused; the cache
/// keeps the 64 pictures used last. When several requests overlap, the image shows the URL asked for
/// last, whichever answer comes in last; every answer is still cached and reported to its own
/// callback. Downloads stop when the component is destroyed. Main thread only.
/// </summary>
public sealed class NetSprite : Behaviour
{
    public const string MaxBytesKey = "UI.NetSpriteMaxBytes";
    public const long DefaultMaxBytes = 8L * 1024 * 1024;
    public const int MaxPictureSide = 4096;
    public const int CacheCapacity = 64;

    private Image? _image;
    private Dictionary<string, LinkedListNode<(string Url, NetSpriteData Data)>>? _cache;
    private readonly LinkedList<(string Url, NetSpriteData Data)> _recent = new();
    private readonly List<WebRequest> _running = new();
    private int _asked;

    /// <summary>The number of pictures cached.</summary>
    public int CachedCount => _cache?.Count ?? 0;

    /// <summary>Whether a URL's picture is cached.</summary>
    public bool IsCached(string url) => _cache?.ContainsKey(url) ?? false;

    protected override void OnStart() => EnsureImage();

    private Image EnsureImage() =>
        _image is not null && EngineObject.IsAlive(_image) ? _image : (_image = GetComponent<Image>() ?? SceneObject.AddComponent<Image>());

    /// <summary>
    /// Shows the picture at <paramref name="url"/>: at once from the cache, otherwise once downloaded.
    /// The callback gets (true, width, height) when a picture came, (false, 0, 0) when none did. With
    /// <paramref name="fitSize"/> the rectangle takes the picture's size in pixels.
    /// </summary>
    public void SetNetUrl(string url, Action<bool, float, float>? callback, bool fitSize)
    {
        int ask = ++_asked;
        _cache ??= new Dictionary<string, LinkedListNode<(string Url, NetSpriteData Data)>>(StringComparer.Ordinal);
        if (url is not null && _cache.TryGetValue(url, out var node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            Show(node.Value.Data, callback, fitSize, ask);
            return;
        }
        if (!HttpLogOutput.IsAllowedAddress(url))
        {
            Log.View.Warning("NetSprite: {0} is not fetched: only https, or http to a loopback host", url);
            callback?.Invoke(false, 0f, 0f);
            return;
        }
        if (StartRoutine(Download(url!, callback, fitSize, ask)) is null) callback?.Invoke(false, 0f, 0f);
    }

    /// <summary>Empties the URL cache.</summary>
    public void ClearCache()
    {
        _cache?.Clear();
        _recent.Clear();
    }

    private IEnumerator Download(string url, Action<bool, float, float>? callback, bool fitSize, int ask)
    {
        long cap = Math.Max(1L, Vars.Key(MaxBytesKey).GetInt((int)DefaultMaxBytes));
        var body = new CappedBody(cap);
        WebRequest request = WebRequest.Create(url);
        // The request stops reading past the cap too, however the body is encoded.
        request.MaxBodyBytes = cap;
        request.DownloadHandler = body;
        body.Request = request;
        _running.Add(request);
        request.Send();
        // The handler's end, not the request's: the request is done before its last pieces reach the handler.
        while (!body.Ended) yield return null;
        _running.Remove(request);

        NetSpriteData? data = null;
        if (body.TooLarge)
            Log.View.Warning("NetSprite: {0} is larger than {1} bytes and was dropped", url, cap);
        else if (body.Error is { } error)
            Log.View.Warning("NetSprite: {0} failed: {1}", url, error);
        else
            data = DecodeGuarded(url, body.ToArray());
        if (data is not { } picture)
        {
            callback?.Invoke(false, 0f, 0f);
            yield break;
        }
        Store(url, picture);
        Show(picture, callback, fitSize, ask);
    }

    // Whatever the decoder meets in the bytes, the callback still hears of a failure.
    private static NetSpriteData? DecodeGuarded(string url, byte[] bytes)
    {
        try
        {
            return Decode(url, bytes);
        }
        catch (Exception e)
        {
            Log.View.Warning("NetSprite: {0} cannot be decoded: {1}", url, e.Message);
            return null;
        }
    }

    private static NetSpriteData? Decode(string url, byte[] bytes)
    {
        if (!Texture2D.TryReadSize(bytes, out int w, out int h))
        {
            Log.View.Warning("NetSprite: {0} is not a picture", url);
            return null;
        }
        if (w > MaxPictureSide || h > MaxPictureSide)
        {
            Log.View.Warning("NetSprite: {0} is {1} x {2}, above {3} x {3}", url, w, h, MaxPictureSide);
            return null;
        }
        if (Texture2D.Decode(bytes, url) is not { } texture)
        {
            Log.View.Warning("NetSprite: {0} cannot be decoded", url);
            return null;
        }
        var sprite = new Sprite(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        return new NetSpriteData(sprite, texture.Width, texture.Height);
    }

    private void Store(string url, NetSpriteData data)
    {
        _cache ??= new Dictionary<string, LinkedListNode<(string Url, NetSpriteData Data)>>(StringComparer.Ordinal);
        if (_cache.Remove(url, out var old)) _recent.Remove(old);
        _cache[url] = _recent.AddFirst((url, data));
        while (_cache.Count > CacheCapacity && _recent.Last is { } last)
        {
            _recent.RemoveLast();
            _cache.Remove(last.Value.Url);
        }
    }

    // Only the request asked for last changes the picture; every one answers its own callback.
    private void Show(NetSpriteData data, Action<bool, float, float>? callback, bool fitSize, int ask)
    {
        if (ask == _asked)
        {
            if (fitSize && GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(data.width, data.height);
            EnsureImage().Sprite = data.sprite;
        }
        callback?.Invoke(true, data.width, data.height);
    }

    protected override void OnDestroyed()
    {
        foreach (WebRequest request in _running.ToArray()) request.Abort();
        _running.Clear();
        ClearCache();
    }

    /// <summary>Holds a body up to a cap; past it the request is aborted.</summary>
    private sealed class CappedBody(long cap) : DownloadHandler
    {
        private readonly MemoryStream _bytes = new();

        public WebRequest? Request { get; set; }

        public bool TooLarge { get; private set; }

        /// <summary>Whether the body ended, well or not; every piece has arrived by then.</summary>
        public bool Ended { get; private set; }

        public string? Error { get; private set; }

        protected override void OnComplete() => Ended = true;

        protected override void OnError(string error)
        {
            Error = error;
            Ended = true;
        }

        public byte[] ToArray() => _bytes.ToArray();

        protected override void OnContentLength(long length)
        {
            if (length > cap) Refuse();
        }

        protected override void OnData(ReadOnlySpan<byte> piece)
        {
            if (TooLarge) return;
            if (_bytes.Length + piece.Length > cap)
            {
                Refuse();
                return;
            }
            _bytes.Write(piece);
        }

        private void Refuse()
        {
            TooLarge = true;
            _bytes.SetLength(0);
            Request?.Abort();
        }
    }
}
