namespace Engine2D;

public sealed partial class World
{
    private JavaBridge? java;

    /// <summary>This world's Java bridge stand-in (classes, UI thread, messages to named objects); made on first use.</summary>
    public JavaBridge Java => java ??= new JavaBridge(this);

    /// <summary>Stops the Java UI thread and closes the preference file; called when the world shuts down.</summary>
    private void ShutdownPlatformServices()
    {
        java?.Dispose();
        preferences?.Dispose();
    }
}
