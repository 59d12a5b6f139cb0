namespace Engine2D;

public sealed partial class World
{
    private JavaBridge? java;

    /// <summary>This world's Java bridge stand-in (classes, UI thread, messages to named objects); made on first use.</summary>
    public JavaBridge Java => java ??= new JavaBridge(this);

    /// <summary>Stops the Java UI thread when the world shuts down. The preference store belongs to whoever set it.</summary>
    private void ShutdownPlatformServices() => java?.Dispose();
}
