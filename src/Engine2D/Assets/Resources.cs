namespace Engine2D;

/// <summary>Built-in resources as the game loads them: a facade over the running world's <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    /// <summary>The asset at a resource path ("LevelIcon/Level12", no extension), or null when missing.</summary>
    public static T? Load<T>(string path)
        where T : class => World.Current.Assets.Resources.Load<T>(path);

    public static object? Load(string path, Type type) => World.Current.Assets.Resources.Load(path, type);
}

/// <summary>Addressed loads as the game calls them: a facade over the running world's <see cref="AddressLoader"/>.</summary>
public static class Addressables
{
    /// <summary>Starts loading the template at an address ("Level12"); the handle completes in a later frame.</summary>
    public static AssetHandle<GameObject> LoadTemplateAsync(string address) => World.Current.Assets.Addresses.LoadTemplateAsync(address);

    public static void Release(AssetHandle<GameObject> handle) => handle.Release();
}
