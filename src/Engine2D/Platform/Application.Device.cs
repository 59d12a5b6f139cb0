namespace Engine2D;

/// <summary>Application identity, platform and network, read from the current world's <see cref="DeviceProfile"/>.</summary>
public static partial class Application
{
    public static string PersistentDataPath => Device.PersistentDataPath;

    public static string Version => Device.Version;

    public static string Identifier => Device.Identifier;

    public static string ProductName => Device.ProductName;

    public static RuntimePlatform Platform => Device.Platform;

    public static bool IsEditor => Device.IsEditor;

    public static bool IsDebugBuild => Device.IsDebugBuild;

    public static bool IsMobilePlatform => Device.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static NetworkReachability InternetReachability => Device.Reachability;

    public static SystemLanguage SystemLanguage => Device.Language;

    private static DeviceProfile Device => World.Current.Device;

    /// <summary>Logs the address the game wants opened (a store page, a settings screen); nothing is opened.</summary>
    public static void OpenUrl(string url)
    {
        Log.Info($"OpenURL (not opened on this platform): {url}");
        Device.RaiseUrlOpened(url);
    }
}

/// <summary>Screen density and safe area, from the current world's <see cref="DeviceProfile"/>.</summary>
public static partial class Screen
{
    public static float Dpi => World.Current.Device.Dpi;

    /// <summary>The area free of notches and bars, in screen pixels (origin bottom left); the whole screen by default.</summary>
    public static Rect SafeArea
    {
        get
        {
            var world = World.Current;
            return world.Device.SafeArea ?? new Rect(0, 0, world.ScreenWidth, world.ScreenHeight);
        }
    }
}

/// <summary>Hardware and system figures of the current world's <see cref="DeviceProfile"/>.</summary>
public static class SystemInfo
{
    public static string DeviceModel => Device.DeviceModel;

    public static string OperatingSystem => Device.OperatingSystem;

    public static string ProcessorType => Device.ProcessorType;

    public static int ProcessorCount => Device.ProcessorCount;

    /// <summary>Megabytes.</summary>
    public static int SystemMemorySize => Device.SystemMemorySize;

    public static string GraphicsDeviceName => Device.GraphicsDeviceName;

    /// <summary>Megabytes; 0 when unknown.</summary>
    public static int GraphicsMemorySize => Device.GraphicsMemorySize;

    /// <summary>0..1, or -1 without a battery.</summary>
    public static float BatteryLevel => Device.BatteryLevel;

    /// <summary>Two-letter region code, or empty.</summary>
    public static string RegionCode => Device.RegionCode;

    private static DeviceProfile Device => World.Current.Device;
}

/// <summary>The phone's vibration motor. A desktop has none: a vibration is logged and nothing else happens.</summary>
public static class Handheld
{
    public static void Vibrate() => Log.Info("Vibrate (no vibration on this platform)");
}
