using System.Runtime.InteropServices;

namespace Hopspire.Engine;

/// <summary>A file that is not read: not a regular file, or longer than the reader takes.</summary>
public sealed class InputFileException : IOException
{
    public InputFileException(string message) : base(message)
    {
    }
}

/// <summary>
/// Reading files that anyone may point the game at (the save, the settings, a replay): only regular files, and
/// never more bytes than the reader takes, counted as they are read. A named pipe would block the read until
/// something writes into it, and a device such as /dev/zero never ends while claiming a length of 0, so neither
/// the size a file reports nor the fact that it opens says anything about what reading it costs.
/// </summary>
public static partial class InputFile
{
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    /// <summary>Null when <paramref name="path"/> is a regular file, is missing, or its kind cannot be told (Windows
    /// keeps pipes and devices out of ordinary paths; an unknown system has no known layout to ask); otherwise what
    /// it is, in a few words ("a named pipe (FIFO)").</summary>
    public static string? NotRegular(string path)
    {
        int mode = Mode(path);
        if (mode < 0 || (mode & FileTypeMask) == RegularFile) return null;
        return (mode & FileTypeMask) switch
        {
            0x1000 => "a named pipe (FIFO)",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>Opens <paramref name="path"/> for reading, after checking that it is a regular file; reading more
    /// than <paramref name="maxBytes"/> from the stream throws <see cref="InputFileException"/>.</summary>
    public static Stream OpenRead(string path, long maxBytes, string what = "file")
    {
        if (NotRegular(path) is { } kind) throw new InputFileException($"it is {kind}, not a regular file");
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        return new CappedStream(file, maxBytes, what);
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes; a longer one throws
    /// <see cref="InputFileException"/> once that many bytes have been read, whatever length it reports.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string what = "file")
    {
        using var stream = OpenRead(path, maxBytes, what);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>The file's type and mode bits, or -1 when they cannot be read here.</summary>
    private static int Mode(string path)
    {
        var buffer = new byte[512];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                int offset = RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 => 24,
                    Architecture.Arm64 => 16,
                    _ => -1,
                };
                if (offset < 0) return -1;
                int rc;
                try
                {
                    rc = LinuxStat(path, buffer);
                }
                catch (EntryPointNotFoundException)
                {
                    // C libraries before glibc 2.33 export stat only through its versioned form.
                    rc = LinuxXStat(RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0, path, buffer);
                }
                return rc == 0 ? BitConverter.ToInt32(buffer, offset) : -1;
            }
            if (OperatingSystem.IsMacOS())
            {
                int rc = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MacStat(path, buffer) : MacStatX64(path, buffer);
                return rc == 0 ? BitConverter.ToUInt16(buffer, 4) : -1;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return -1;
    }

    [LibraryImport("libc.so.6", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinuxStat(string path, byte[] buffer);

    [LibraryImport("libc.so.6", EntryPoint = "__xstat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinuxXStat(int version, string path, byte[] buffer);

    [LibraryImport("libSystem.dylib", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStat(string path, byte[] buffer);

    [LibraryImport("libSystem.dylib", EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStatX64(string path, byte[] buffer);

    /// <summary>Counts the bytes read and stops the reader past the cap.</summary>
    private sealed class CappedStream(Stream inner, long maxBytes, string what) : Stream
    {
        private long read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // One byte past the cap is asked for, so a file of exactly the cap still reads to its end.
            long room = maxBytes + 1 - read;
            if (room <= 0) throw TooBig();
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, room)]);
            read += n;
            if (read > maxBytes) throw TooBig();
            return n;
        }

        private InputFileException TooBig() =>
            new($"it holds more than {maxBytes} bytes, far more than any {what}");

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
