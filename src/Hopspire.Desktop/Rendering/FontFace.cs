using System.Reflection;

namespace Hopspire.Desktop;

/// <summary>
/// The typeface the game's text is drawn in: the TrueType file's bytes and a name that tells faces apart (the
/// start-up font record keys on it). The game ships its own face inside the program (Comfortaa Bold, under the
/// SIL Open Font License: Assets/Comfortaa-OFL.txt), so the text looks the same on every system and needs no
/// font lookup; the system's sans-serif face (fontconfig) is only the fallback for a build without it, and
/// raylib's built-in pixel font the last resort (<see cref="Fonts"/> draws with that when this gives null).
/// </summary>
internal sealed record FontFace(string Name, byte[] Data)
{
    /// <summary>The name of the bundled face's resource inside the program.</summary>
    public const string BundledResource = "Hopspire.Font.ttf";

    /// <summary>Bundled, then the system's, then none.</summary>
    public static FontFace? Find() => Bundled() ?? FromFile(Fonts.FindSystemFont());

    /// <summary>The face compiled into the program; null when the resource is missing or empty.</summary>
    public static FontFace? Bundled()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BundledResource);
        if (stream is null) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data.Length == 0 ? null : new FontFace("bundled:" + BundledResource, data);
    }

    /// <summary>A face read from a file; null for no path or a file that cannot be read.</summary>
    public static FontFace? FromFile(string? path)
    {
        if (path is null) return null;
        try
        {
            var data = File.ReadAllBytes(path);
            return data.Length == 0 ? null : new FontFace(path, data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
