namespace Exclusion.Engine;

/// <summary>An asset that could not be found or read; the message says which and why.</summary>
public sealed class AssetException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Assets named by scene files as <c>kind:name</c> ("clip:DoorSwingOpen", "prefab:Player").
/// Subsystems register the kinds they own with a loader; loaded assets are cached by kind and name,
/// so every scene that names the same clip shares one instance.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<(string kind, string name), object> _cache = new();
    private readonly HashSet<(string kind, string name)> _loading = new();

    private sealed record Kind(Type AssetType, Func<string, object?> Load);

    public AssetRegistry(ContentLibrary content) => Content = content;

    public ContentLibrary Content { get; }

    /// <summary>
    /// Registers a kind of asset. The loader gets the name and returns the asset, or null when there is
    /// no asset of that name; it may throw <see cref="AssetException"/> with a message that says what is wrong.
    /// Registering a kind again replaces its loader.
    /// </summary>
    public void RegisterKind<T>(string kind, Func<string, T?> load) where T : class
    {
        if (string.IsNullOrEmpty(kind) || kind.Contains(':')) throw new ArgumentException($"'{kind}' is not a valid asset kind.", nameof(kind));
        _kinds[kind] = new Kind(typeof(T), name => load(name));
        foreach (var key in _cache.Keys.Where(k => k.kind == kind).ToList()) _cache.Remove(key);
    }

    public bool HasKind(string kind) => _kinds.ContainsKey(kind);

    /// <summary>The class of the assets of a kind, or null for a kind nobody registered.</summary>
    public Type? AssetType(string kind) => _kinds.TryGetValue(kind, out var k) ? k.AssetType : null;

    public IEnumerable<string> Kinds => _kinds.Keys;

    /// <summary>Splits "kind:name" when the kind is registered.</summary>
    public bool IsAssetReference(string text, out string kind, out string name)
    {
        var colon = text.IndexOf(':');
        kind = colon > 0 ? text[..colon] : "";
        name = colon > 0 ? text[(colon + 1)..] : "";
        return colon > 0 && _kinds.ContainsKey(kind);
    }

    /// <summary>Loads (or returns the cached) asset; throws <see cref="AssetException"/> when it cannot.</summary>
    public object Load(string kind, string name)
    {
        if (!_kinds.TryGetValue(kind, out var k)) throw new AssetException($"no asset kind '{kind}' (known kinds: {string.Join(", ", _kinds.Keys.Order())})");
        if (_cache.TryGetValue((kind, name), out var cached)) return cached;
        if (!_loading.Add((kind, name))) throw new AssetException($"{kind}:{name} refers to itself");
        try
        {
            object? asset;
            try { asset = k.Load(name); }
            catch (AssetException) { throw; }
            catch (SceneFileException e) { throw new AssetException(e.Message, e); }
            catch (Exception e) { throw new AssetException($"{kind}:{name} could not be loaded: {e.Message}", e); }
            if (asset == null) throw new AssetException($"no {kind} named '{name}'");
            _cache[(kind, name)] = asset;
            ObjectCloner.MarkShared(asset);
            return asset;
        }
        finally { _loading.Remove((kind, name)); }
    }

    public T Load<T>(string kind, string name) where T : class =>
        Load(kind, name) as T ?? throw new AssetException($"{kind}:{name} is not a {typeof(T).Name}");

    public bool TryLoad(string kind, string name, out object? asset, out string? error)
    {
        try { asset = Load(kind, name); error = null; return true; }
        catch (AssetException e) { asset = null; error = e.Message; return false; }
    }

    /// <summary>Forgets every loaded asset (content changed on disk; tests).</summary>
    public void ClearCache() => _cache.Clear();
}
