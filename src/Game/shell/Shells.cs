using Corvane;
using Engine2D;

namespace Game;

/// <summary>The home screen's controller; for now it only shows its loading cover.</summary>
public class HomeUIController : Singleton<HomeUIController>
{
    public GameObject? loadingCover;

    public void ShowLoading() => loadingCover?.SetActive(true);
}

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
