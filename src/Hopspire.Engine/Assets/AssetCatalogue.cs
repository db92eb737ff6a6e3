namespace Hopspire.Engine;

/// <summary>Catalogue assets registered and loaded by name (block catalogues, palettes, ...).</summary>
public sealed class AssetCatalogue
{
    private readonly World world;
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    internal AssetCatalogue(World world) => this.world = world;

    public void Register(string name, object asset) => assets[name] = asset;

    public bool Contains(string name) => assets.ContainsKey(name);

    /// <summary>The asset of that name and type, or none (with a warning in the log) when it is missing.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (assets.TryGetValue(name, out var asset) && asset is T typed) return typed;
        world.Log.Warning(asset is null
            ? $"Asset '{name}' not found"
            : $"Asset '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }
}
