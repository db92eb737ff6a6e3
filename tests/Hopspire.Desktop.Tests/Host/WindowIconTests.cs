/*
 * Checks the painted icon's raw bytes: their length, two transparent opposite corners, an opaque
 * centre and at least five colours.
 */
namespace Hopspire.Desktop.Tests;

/// <summary>The window's painted icon.</summary>
public class WindowIconTests
{
    [Fact]
    public void TheIconIsAnOpaquePictureOnATileWithRoundedCorners()
    {
        var px = WindowIcon.Paint();
        int n = WindowIcon.Size;
        Assert.Equal(n * n * 4, px.Length);
        // Rows follow one another with alpha last in each pixel, so (n - 1, n - 1) reads the final
        // byte.
        byte Alpha(int x, int y) => px[(y * n + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(n - 1, n - 1));
        Assert.Equal(255, Alpha(n / 2, n / 2));
        var colours = new HashSet<int>();
        // Alpha is left out of the key, so pixels differing only in opacity count as one colour.
        for (int i = 0; i < px.Length; i += 4) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count >= 5, $"{colours.Count} colours");
    }
}
