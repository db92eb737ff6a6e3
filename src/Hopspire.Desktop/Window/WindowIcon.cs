using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The window's icon, painted here in code: a sky-blue tile with a little tower of three blocks (grass, sand
/// with a crack, grass) and the blue runner standing on top. Pixels are RGBA, row by row from the top.
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static byte[] Paint(int size = Size)
    {
        var px = new byte[size * size * 4];
        float u = size / 64f; // the drawing is laid out on a 64-pixel grid and scaled
        // Tile: a rounded square of sky.
        Fill(px, size, 0, 0, size, size, 0x6EC6FF, radius: 12 * u);
        // Three blocks, bottom to top, each with a darker lower face.
        Block(px, size, u, 12, 44, 40, 14, 0x7CB342);
        Block(px, size, u, 16, 30, 32, 14, 0xE0C07A);
        Fill(px, size, (int)(30 * u), (int)(32 * u), (int)(2 * u) + 1, (int)(8 * u), 0x8D6E3F); // the crack
        Block(px, size, u, 20, 16, 24, 14, 0x7CB342);
        // The runner: a body and a head.
        Fill(px, size, (int)(28 * u), (int)(6 * u), (int)(8 * u), (int)(10 * u), 0x1E63D6, radius: 3 * u);
        Fill(px, size, (int)(29 * u), (int)(1 * u), (int)(6 * u), (int)(6 * u), 0xFFD7B0, radius: 3 * u);
        return px;
    }

    /// <summary>Sets the icon on the open window. Window systems without icons ignore it.</summary>
    public static unsafe void Apply()
    {
        var pixels = Paint();
        var image = Raylib.GenImageColor(Size, Size, Color.Blank);
        try
        {
            Marshal.Copy(pixels, 0, (IntPtr)image.Data, pixels.Length);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Block(byte[] px, int size, float u, int x, int y, int w, int h, uint rgb)
    {
        Fill(px, size, (int)(x * u), (int)(y * u), (int)(w * u), (int)(h * u), rgb, radius: 2 * u);
        uint shade = ((rgb >> 16 & 0xFF) * 3 / 4) << 16 | ((rgb >> 8 & 0xFF) * 3 / 4) << 8 | (rgb & 0xFF) * 3 / 4;
        Fill(px, size, (int)(x * u), (int)((y + h - 4) * u), (int)(w * u), (int)(4 * u), shade, radius: 2 * u);
    }

    /// <summary>An opaque rectangle with corners rounded by <paramref name="radius"/>, clipped to the image.</summary>
    private static void Fill(byte[] px, int size, int x, int y, int w, int h, uint rgb, float radius = 0f)
    {
        for (int row = Math.Max(0, y); row < Math.Min(size, y + h); row++)
        {
            for (int col = Math.Max(0, x); col < Math.Min(size, x + w); col++)
            {
                if (radius > 0f && OutsideCorner(col + 0.5f - x, row + 0.5f - y, w, h, radius)) continue;
                int i = (row * size + col) * 4;
                px[i] = (byte)(rgb >> 16);
                px[i + 1] = (byte)(rgb >> 8);
                px[i + 2] = (byte)rgb;
                px[i + 3] = 255;
            }
        }
    }

    private static bool OutsideCorner(float cx, float cy, int w, int h, float r)
    {
        float dx = cx < r ? r - cx : cx > w - r ? cx - (w - r) : 0f;
        float dy = cy < r ? r - cy : cy > h - r ? cy - (h - r) : 0f;
        return dx * dx + dy * dy > r * r;
    }
}
