using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// AdMob start-up, app-open ads and the native collapsible banner. Until the ads module is started from here it logs
/// its start and records the native collapsible requests it is given.
/// </summary>
public class AdmobManager : Singleton<AdmobManager>
{
    public bool IsInitialized { get; private set; }

    /// <summary>Whether an app-open ad may show now; none can until the ads module is started from here.</summary>
    public virtual bool CheckCanShowAOA() => false;

    public virtual void ShowNativeAOA() => Log.Info("[AdmobManager] app-open ad requested");

    public void InitAdmob()
    {
        IsInitialized = true;
        Log.Info("[AdmobManager] InitAdmob");
    }

    /// <summary>Native ads are usable unless the remote switch of the native library is off.</summary>
    public bool CheckCanUseNative() => !FirebaseRemoteConfigManager.HasInstance || FirebaseRemoteConfigManager.Instance.use_rendo_lib;

    public bool CheckCanShowNativeFullScreen() => CheckCanUseNative();

    public void RegisterShowNativeCollapse(GameObject? node) => Log.Info("[AdmobManager] RegisterShowNativeCollapse " + node?.Name);

    public void RemoveShowNativeCollapse(GameObject? node) => Log.Info("[AdmobManager] RemoveShowNativeCollapse " + node?.Name);

    public void RegisterHideNativeCollapse(GameObject? node) => Log.Info("[AdmobManager] RegisterHideNativeCollapse " + node?.Name);

    public void RemoveHideNativeCollapse(GameObject? node) => Log.Info("[AdmobManager] RemoveHideNativeCollapse " + node?.Name);
}
