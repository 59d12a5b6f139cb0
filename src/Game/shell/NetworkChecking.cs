using Corvane;
using Engine2D;

namespace Game;

/// <summary>Asks the device whether it has a network; never probes a server.</summary>
public class NetworkChecking : Singleton<NetworkChecking>
{
    /// <summary>True unless the device reports the network as not reachable.</summary>
    public bool CheckHasInternet() => Application.InternetReachability != NetworkReachability.NotReachable;

    public void OpenWifiSettings() => OpenWifiSettingsScreen();

    /// <summary>
    /// Opens the device's Wi-Fi settings for this app through the Android bridge. A failure of the bridge is not
    /// caught here.
    /// </summary>
    public static void OpenWifiSettingsScreen()
    {
        using var player = new JavaClass(World.Current.Java.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        var packageName = activity.Call<string>("getPackageName");
        using var intent = new JavaObject("android.content.Intent", "android.settings.WIFI_SETTINGS");
        intent.Call<JavaObject>("putExtra", "android.provider.extra.APP_PACKAGE", packageName);
        activity.Call("startActivity", intent);
    }
}
