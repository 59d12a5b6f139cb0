namespace Engine2D;

public sealed partial class World
{
    private AssetSystem? assets;

    /// <summary>This world's content: registry, resources, templates and addressed loads (made on first use).</summary>
    public AssetSystem Assets
    {
        get => assets ??= new AssetSystem(this);
    }

    /// <summary>The content system if something made it; scene bookkeeping asks this so it makes nothing.</summary>
    internal AssetSystem? AssetsIfMade => assets;
}
