using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Rumbo.Engine.Files;

/// <summary>
/// Reads whole files that the game keeps or ships, refusing anything that is not a regular file and anything
/// larger than a limit. A path linked to <c>/dev/zero</c> would otherwise grow the read until memory runs out,
/// and a pipe would block the start for ever, so the kind of file is checked before it is opened and the read
/// stops one byte past the limit.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// 16 MiB: the limit of every save and data file. A real save is a few kilobytes and the largest data file
    /// some tens of kilobytes, so nothing genuine comes near it.
    /// </summary>
    public const long MAX_BYTES = 16L * 1024 * 1024;

    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 1;
    private const int STATX_BUFFER = 256;
    private const int STATX_MODE_OFFSET = 28;
    // The file-type bits of a mode (S_IFMT, S_IFREG and S_IFDIR in the system headers).
    private const int MODE_TYPE_MASK = 0xF000;
    private const int MODE_REGULAR_FILE = 0x8000;
    private const int MODE_DIRECTORY = 0x4000;

    private static bool _noStatx;

    // The answer's buffer, kept per thread: every save asks about the store's files, and asking allocates nothing.
    [ThreadStatic]
    private static byte[]? _statxBuffer;

    /// <summary>The kind of file at <paramref name="path"/>, following links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try
            {
                var buffer = _statxBuffer ??= new byte[STATX_BUFFER];
                if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
                {
                    return FileKind.Missing;
                }

                var mode = BitConverter.ToUInt16(buffer, STATX_MODE_OFFSET) & MODE_TYPE_MASK;
                return mode switch
                {
                    MODE_REGULAR_FILE => FileKind.Regular,
                    MODE_DIRECTORY => FileKind.Directory,
                    _ => FileKind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Reads the regular file at <paramref name="path"/> if it holds at most <paramref name="maxBytes"/> bytes.
    /// Otherwise answers null with <paramref name="kind"/> saying what stands there and
    /// <paramref name="problem"/> saying, in a few words, why it was not read ("is a directory").
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out FileKind kind, out string problem)
    {
        kind = KindOf(path);
        switch (kind)
        {
            case FileKind.Missing:
                problem = "is missing";
                return null;
            case FileKind.Directory:
                problem = "is a directory, not a file";
                return null;
            case FileKind.Special:
                problem = "is not a regular file (a device, a pipe or a socket)";
                return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            var bytes = new List<byte[]>();
            var total = 0L;
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                total += read;
                if (total > maxBytes)
                {
                    problem = "is larger than the limit of " + maxBytes.ToString("N0", CultureInfo.InvariantCulture) + " bytes";
                    return null;
                }

                bytes.Add(chunk[..read]);
            }

            var whole = new byte[total];
            var at = 0;
            foreach (var part in bytes)
            {
                part.CopyTo(whole, at);
                at += part.Length;
            }

            problem = "";
            return whole;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            kind = FileKind.Missing;
            problem = "is missing";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Decodes UTF-8 strictly, without an editor's byte-order mark. Invalid bytes are a fault, not a silent U+FFFD:
    /// two different ids (or passwords) must never read as one. The fault names the byte's offset and line.
    /// </summary>
    public static bool TryDecodeUtf8(byte[] bytes, out string text, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var start = bytes.AsSpan().StartsWith(UTF8_MARK) ? UTF8_MARK.Length : 0;
            text = STRICT_UTF8.GetString(bytes, start, bytes.Length - start);
            problem = "";
            return true;
        }
        catch (DecoderFallbackException e)
        {
            text = "";
            problem = "is not valid UTF-8 (a bad byte at offset " + (e.Index < 0 ? "?" : LineOf(bytes, e.Index)) + ")";
            return false;
        }
    }

    private static readonly UTF8Encoding STRICT_UTF8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> UTF8_MARK => [0xEF, 0xBB, 0xBF];

    private static string LineOf(byte[] bytes, int offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
            }
        }

        return offset.ToString(CultureInfo.InvariantCulture) + ", line " + line.ToString(CultureInfo.InvariantCulture);
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code enabled for the whole engine.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
}
