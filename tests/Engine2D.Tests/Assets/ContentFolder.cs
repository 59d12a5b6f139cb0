/*
 * Gives a test a real folder on disk to use as content root, and builds small PNG and WAV files in
 * memory to put into it. The folder name contains a new GUID, so tests running side by side do not
 * see each other's files. Write creates missing subfolders, replaces an existing file and returns
 * the full path.
 */
using System.Text;
using StbImageWriteSharp;

namespace Engine2D.Tests.Assets;

/// <summary>A content folder of small generated files in a fresh temporary directory, deleted on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "pindle-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Resources => Path.Combine(Root, "Resources");

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A PNG of the given size, red at the top-left pixel and blue elsewhere.</summary>
    public static byte[] Png(int width, int height)
    {
        // Four bytes per pixel in the order red, green, blue, alpha. The array starts as zeros, so
        // the loop sets just blue and alpha. Width and height must be at least 1, as the first
        // pixel is written unconditionally.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[(i * 4) + 2] = 255;
            rgba[(i * 4) + 3] = 255;
        }

        rgba[0] = 255;
        rgba[2] = 0;
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A 16-bit PCM WAV of a constant level.</summary>
    public static byte[] Wav(int frames, int channels, int rate, short level = 16384)
    {
        var dataBytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        // An extra chunk between the format and the samples, so a reader has to walk the chunks
        // instead of expecting data straight after the format.
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            w.Write(level);
        }

        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        // A file still held open can make the delete fail with an IOException. The folder is then
        // left in the temporary directory rather than failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
