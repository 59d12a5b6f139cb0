namespace Engine2D;

public sealed partial class World
{
    private DeviceProfile? device;
    private IClipboard? clipboard;

    /// <summary>The application and device this world reports (platform, build flags, network, screen, hardware, language).</summary>
    public DeviceProfile Device
    {
        get => device ??= new DeviceProfile(Profile);
        set => device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clipboard port; the window backend replaces the in-memory default.</summary>
    public IClipboard Clipboard
    {
        get => clipboard ??= new MemoryClipboard();
        set => clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }
}
