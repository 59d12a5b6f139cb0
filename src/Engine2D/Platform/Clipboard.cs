namespace Engine2D;

/// <summary>The system clipboard as a port: the window backend implements it; worlds start with an in-memory one.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in memory, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private volatile string text = string.Empty;

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? string.Empty;
}

/// <summary>The clipboard of the current world.</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    public static string Text
    {
        get => World.Current.Clipboard.GetText();
        set => World.Current.Clipboard.SetText(value ?? string.Empty);
    }
}
