namespace Hopspire.Desktop.Tests;

/// <summary>The record of the first frame's font sizes, and the atlases the next start makes from it while the
/// window opens (no window needed for that part).</summary>
public sealed class FontPreloadTests
{
    [Theory]
    [InlineData("26 32 36", new[] { 26, 32, 36 })]
    [InlineData("  40  ", new[] { 40 })]
    [InlineData("", new int[0])]
    [InlineData("26 5", null)]
    [InlineData("26 201", null)]
    [InlineData("26 x", null)]
    [InlineData("+26", null)]
    [InlineData("6 7 8 9 10 11 12 13 14", null)]
    public void ARecordedLineGivesItsSizesOrNothing(string line, int[]? expected) =>
        Assert.Equal(expected, FontPreload.ParseSizes(line));

    [Fact]
    public void TheGameCarriesItsOwnFaceAndItsLicence()
    {
        // Every system draws the same face: it comes from inside the program, not from a font lookup.
        var face = FontFace.Bundled();
        Assert.NotNull(face);
        Assert.Equal("bundled:" + FontFace.BundledResource, face.Name);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, face.Data[..4]); // a TrueType file
        Assert.Equal(face.Name, FontFace.Find()?.Name);
        var licence = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Comfortaa-OFL.txt"));
        Assert.Contains("SIL Open Font License", licence);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/nonexistent/face.ttf")]
    public void AFaceThatCannotBeReadIsNone(string? path) => Assert.Null(FontFace.FromFile(path));

    [Fact]
    public void TheNextStartMakesTheRecordedSizesForTheRecordedFaceOnly()
    {
        var face = FontFace.Bundled()!;
        var record = Path.Combine(AppContext.BaseDirectory, FontPreload.FileName);
        File.Delete(record);
        try
        {
            FontPreload.Record(face.Name, new[] { 32, 26, 32 }, []);
            using (var preload = FontPreload.Prepare(face, Fonts.Codepoints)!)
            {
                Assert.Equal(new[] { 26, 32 }, preload.PreparedSizes.Order());
                Assert.Equal(new[] { 26, 32 }, preload.Recorded);
            }
            // The same sizes again leave the record alone; another face's record prepares nothing.
            var written = File.GetLastWriteTimeUtc(record);
            FontPreload.Record(face.Name, new[] { 26, 32 }, [26, 32]);
            Assert.Equal(written, File.GetLastWriteTimeUtc(record));
            using var other = FontPreload.Prepare(face with { Name = face.Name + ".other" }, Fonts.Codepoints)!;
            Assert.Empty(other.PreparedSizes);
        }
        finally
        {
            File.Delete(record);
        }
    }
}
