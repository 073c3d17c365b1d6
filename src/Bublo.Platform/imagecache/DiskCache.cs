using System.Security.Cryptography;
using System.Text;
using Bublo.Platform.Engine;

namespace Bublo.Platform.ImageCache;

/// <summary>
/// Downloaded image bytes on disk, one file per address. File names are the SHA-256 of the address, so no part
/// of an address ever reaches a path. The folder is kept under a byte bound by removing the least recently used.
/// Thread-safe.
/// </summary>
public sealed class DiskCache
{
    private const string Extension = ".img";
    private readonly object _lock = new();
    private bool _writeFailing;

    private readonly TimeProvider _time;

    public DiskCache(string directory, long maxBytes, TimeProvider time)
    {
        Directory = directory;
        MaxBytes = maxBytes;
        _time = time;
    }

    public string Directory { get; }
    public long MaxBytes { get; }
    /// <summary>Opens the temporary file of a write; tests give a full disk.</summary>
    public Func<string, Stream>? OpenForWrite { get; set; }
    /// <summary>Largest entry read back: no download is larger, so a bigger file was not written by the cache.</summary>
    public long MaxEntryBytes { get; init; } = SafeFile.DefaultMaxBytes;

    public static string KeyOf(string address)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(address));
        return Convert.ToHexStringLower(hash);
    }

    public string PathOf(string address) => Path.Combine(Directory, KeyOf(address) + Extension);

    public byte[]? TryRead(string address)
    {
        var path = PathOf(address);
        lock (_lock)
        {
            try
            {
                if (SafeFile.KindOf(path) == FileKind.Missing) return null;
                // a planted link, device or FIFO, or an oversized file, is refused before it is read, and removed
                if (SafeFile.ReadProblem(path, MaxEntryBytes) is string problem)
                {
                    Log.Warning($"[ImageCache] cached entry refused, fetching again ({problem})");
                    try { if (SafeFile.KindOf(path) != FileKind.Directory) File.Delete(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* fetched again all the same */ }
                    return null;
                }
                var bytes = SafeFile.ReadAllBytes(path, MaxEntryBytes);
                File.SetLastWriteTimeUtc(path, _time.GetUtcNow().UtcDateTime);   // recently used
                return bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[ImageCache] cached file unreadable, fetching again ({e.Message})");
                return null;
            }
        }
    }

    /// <summary>Stores bytes that decoded as an image; a file bigger than the whole bound is not kept.</summary>
    public void Write(string address, byte[] bytes)
    {
        if (bytes.Length > MaxBytes) return;
        var path = PathOf(address);
        lock (_lock)
        {
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                SafeFile.WriteAllBytes(path, bytes, durable: false, OpenForWrite);
                Trim();
                _writeFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // once while it keeps failing: a full disk would otherwise log every image
                if (!_writeFailing) Log.Warning($"[ImageCache] could not write the disk cache: {e.Message}");
                _writeFailing = true;
            }
        }
    }

    public long TotalBytes()
    {
        lock (_lock)
        {
            if (!System.IO.Directory.Exists(Directory)) return 0;
            long sum = 0;
            foreach (var f in new DirectoryInfo(Directory).EnumerateFiles("*" + Extension)) sum += f.Length;
            return sum;
        }
    }

    private void Trim()
    {
        var files = new DirectoryInfo(Directory).GetFiles("*" + Extension);
        long total = 0;
        foreach (var f in files) total += f.Length;
        if (total <= MaxBytes) return;
        Array.Sort(files, static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        foreach (var f in files)
        {
            if (total <= MaxBytes) break;
            long length = f.Length;   // read first: a deleted FileInfo no longer knows its length
            try { f.Delete(); total -= length; }
            catch (IOException) { }
        }
    }
}
