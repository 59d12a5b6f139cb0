using System.Text;

namespace Engine2D;

/// <summary>A text file loaded as an asset (.txt, .json, .csv).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text))
    {
        this.text = text;
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    /// <summary>The file's raw bytes. Do not change the array.</summary>
    public byte[] Bytes => bytes;

    public override string ToString() => Text;

    private static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// Base of authored settings assets: plain classes whose defaults are set in code and whose JSON file, loaded with
/// <see cref="Resources.Load{T}"/>, overwrites the fields it names. Deriving from this lets components reference a
/// settings asset by resource path in a template; any class with a parameterless constructor loads the same way.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
}
