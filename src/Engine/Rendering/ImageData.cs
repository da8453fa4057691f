namespace DrivingSchool.Engine;

/// <summary>Pixels in memory, RGBA8 with row 0 at the top. The window host turns it into a texture on first use.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the host re-uploads the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false for pixel art.</summary>
    public bool Smooth { get; set; } = true;

    internal object? DeviceData { get; set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }
}

/// <summary>A picture for the user interface: an image, or a region of one.</summary>
public sealed class Sprite
{
    public Sprite(ImageData image, string name = "sprite")
    {
        Image = image;
        Name = name;
        Region = (0, 0, image.Width, image.Height);
    }

    public string Name { get; }
    public ImageData Image { get; }

    /// <summary>The part of the image used, in pixels (x, y, width, height).</summary>
    public (int X, int Y, int Width, int Height) Region { get; init; }

    public float AspectRatio => Region.Height == 0 ? 1f : Region.Width / (float)Region.Height;
}
