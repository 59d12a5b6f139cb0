using Corvane;
using Engine2D;

namespace Game;

/// <summary>The preview of a locked level in the unlock popups; for now it only knows how to unload it.</summary>
public class PreviewLevel : Singleton<PreviewLevel>
{
    public GameObject? previewRoot;

    public void UnloadLevel()
    {
        if (previewRoot.IsAlive())
        {
            Destroy(previewRoot);
            previewRoot = null;
        }
    }
}
