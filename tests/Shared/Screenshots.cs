using StbImageSharp;

namespace Pindle.TestSupport;

/// <summary>Reads the game's screenshots (540x960, stored from the top left) for the window tests.</summary>
internal static class Screenshots
{
    public static ImageResult Load(string file)
    {
        Assert.True(File.Exists(file), "no screenshot written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    /// <summary>The pixels in a rectangle given from the top left that match.</summary>
    public static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = ((y * image.Width) + x) * 4;
                if (match(image.Data[p], image.Data[p + 1], image.Data[p + 2]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The share of a rectangle's pixels that match.</summary>
    public static double Share(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) =>
        (double)Count(image, x0, y0, x1, y1, match) / ((x1 - x0) * (y1 - y0));

    /// <summary>The distinct colours among every seventh pixel: a drawn screen has many, a blank frame one or two.</summary>
    public static int Colours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 7)
        {
            colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
        }

        return colours.Count;
    }
}
