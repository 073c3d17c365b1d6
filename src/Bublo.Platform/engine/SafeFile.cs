using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Bublo.Platform.Engine;

/// <summary>What a name in the file system is, without following a symbolic link.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

/// <summary>A file that was refused before it was read: not a regular file, or larger than the limit.</summary>
public sealed class RefusedFileException(string message) : IOException(message);

/// <summary>
/// Reads of files the game did not just write, bounded and limited to regular files (a symbolic link, a device
/// or a FIFO planted under a known name is refused before it is opened), and writes through a temporary file
/// that is created new under a fresh name, so a name planted in the folder is never written through.
/// </summary>
public static class SafeFile
{
    /// <summary>The limit of a local read unless the caller has its own: the same 4 MB as the remote configuration.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const string TempSuffix = ".tmp";

    /// <summary>The kind of <paramref name="path"/>; a symbolic link is reported as one, not as its target.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxKind(path) is FileKind k) return k;
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (!info.Exists) return info.LinkTarget != null || new FileInfo(path).LinkTarget != null ? FileKind.SymbolicLink : FileKind.Missing;
        }
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        return info is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
    }

    /// <summary>Why <paramref name="path"/> may not be read, or null when it is a regular file within the limit.</summary>
    public static string? ReadProblem(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Regular)
        {
            long length = new FileInfo(path).Length;
            return length > maxBytes ? $"{path} is {length} bytes, more than the {maxBytes} bytes allowed" : null;
        }
        return kind switch
        {
            FileKind.Missing => $"{path} does not exist",
            FileKind.Directory => $"{path} is a folder, not a file",
            FileKind.SymbolicLink => $"{path} is a symbolic link; only regular files are read",
            _ => $"{path} is a device, a FIFO or a socket, not a regular file",
        };
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. Throws <see cref="RefusedFileException"/>
    /// for anything else (and for a file that grows past the limit while it is read), or the usual I/O exceptions.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        if (ReadProblem(path, maxBytes) is string problem) throw new RefusedFileException(problem);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = fs.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new RefusedFileException($"{path} grew past the {maxBytes} bytes allowed while it was read");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes) =>
        new System.Text.UTF8Encoding(false, true).GetString(ReadAllBytes(path, maxBytes));

    /// <summary>A fresh temporary name beside <paramref name="path"/>; it ends in <see cref="TempSuffix"/>, so a start after a kill removes it.</summary>
    public static string FreshTempPath(string path) =>
        path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + TempSuffix;

    /// <summary>
    /// Writes <paramref name="path"/> whole or not at all: into a temporary file created new (an existing name,
    /// a symbolic link included, fails and another name is tried), flushed to disk when <paramref name="durable"/>,
    /// then renamed over the target. The temporary file is removed on every failure. <paramref name="open"/>
    /// replaces how the temporary file is opened (tests of a full disk).
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write, bool durable = true, Func<string, Stream>? open = null) =>
        WriteAtomic(path, static (s, w) => w(s), write, durable, open);

    /// <summary><see cref="WriteAtomic(string, Action{Stream}, bool, Func{string, Stream}?)"/> with a state for the writer, so no closure is made.</summary>
    public static void WriteAtomic<T>(string path, Action<Stream, T> write, T state, bool durable = true, Func<string, Stream>? open = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
        if (KindOf(path) is FileKind.Directory or FileKind.Other)
            throw new RefusedFileException($"{path} exists and is not a regular file; it is not replaced");
        string tmp = "";
        Stream? fs = null;
        for (int attempt = 0; fs == null; attempt++)
        {
            tmp = FreshTempPath(path);
            try { fs = open != null ? open(tmp) : new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 4 && Path.Exists(tmp)) { /* taken meanwhile: another name */ }
        }
        try
        {
            using (fs)
            {
                write(fs, state);
                if (fs is FileStream f) f.Flush(flushToDisk: durable);
                else fs.Flush();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes, bool durable = true, Func<string, Stream>? open = null) =>
        WriteAtomic(path, s => s.Write(bytes, 0, bytes.Length), durable, open);

    // ---- Linux: statx has the same layout on every architecture ----

    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 0x1;
    private const ushort IfMt = 0xF000, IfReg = 0x8000, IfDir = 0x4000, IfLnk = 0xA000;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxCall(int dirfd, byte[] path, int flags, uint mask, out Statx buf);

    private static bool _noStatx;

    private static FileKind? LinuxKind(string path)
    {
        if (_noStatx) return null;
        try
        {
            if (StatxCall(AtFdCwd, System.Text.Encoding.UTF8.GetBytes(path + "\0"), AtSymlinkNoFollow, StatxType, out var st) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there
                return errno is 2 or 20 ? FileKind.Missing : null;
            }
            return (st.Mode & IfMt) switch
            {
                IfReg => FileKind.Regular,
                IfDir => FileKind.Directory,
                IfLnk => FileKind.SymbolicLink,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return null;
        }
    }
}
