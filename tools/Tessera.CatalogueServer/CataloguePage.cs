using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.CatalogueServer;

/// <summary>
/// One answer, ready to send: the JSON array (or "null"), its compressed forms made once on first demand, and the
/// entity tags. Tags come from the bytes alone, so replicas serving the same folder give the same tags.
/// </summary>
public sealed class CataloguePage
{
    private static readonly byte[] Null = Encoding.UTF8.GetBytes("null");
    private readonly Lazy<byte[]> _gzip;
    private readonly Lazy<byte[]> _brotli;

    public CataloguePage(byte[] body, int count, bool isFull)
    {
        Body = body;
        Count = count;
        IsFull = isFull;
        Tag = Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12));
        _gzip = new Lazy<byte[]>(() => Compress(body, s => new GZipStream(s, CompressionLevel.Optimal, leaveOpen: true)));
        _brotli = new Lazy<byte[]>(() => Compress(body, s => new BrotliStream(s, new BrotliCompressionOptions { Quality = BrotliQuality }, leaveOpen: true)));
    }

    /// <summary>
    /// Brotli quality for pages: each page is compressed once and then served many times, so a slower, tighter
    /// setting than the on-the-fly default pays for itself.
    /// </summary>
    public const int BrotliQuality = 9;

    /// <summary>The answer "null": nothing above the asked ID.</summary>
    public static CataloguePage Empty { get; } = new(Null, 0, isFull: false);

    /// <summary>The uncompressed answer.</summary>
    public byte[] Body { get; }

    /// <summary>Definitions in the answer.</summary>
    public int Count { get; }

    /// <summary>
    /// Whether the page reached the page size or the byte cap. Such a page never changes as the catalogue grows
    /// (new definitions get higher IDs), so caches may keep it for good; the last page grows and must be asked again.
    /// </summary>
    public bool IsFull { get; }

    /// <summary>A digest of <see cref="Body"/>, the base of the entity tags.</summary>
    public string Tag { get; }

    /// <summary>The bytes to send in <paramref name="encoding"/> ("br", "gzip" or "identity").</summary>
    public byte[] Encoded(string encoding) => encoding switch
    {
        "br" => _brotli.Value,
        "gzip" => _gzip.Value,
        _ => Body,
    };

    /// <summary>The strong entity tag of the answer in <paramref name="encoding"/>: each coding is its own representation.</summary>
    public string ETag(string encoding) => encoding switch
    {
        "br" => $"\"{Tag}-br\"",
        "gzip" => $"\"{Tag}-gz\"",
        _ => $"\"{Tag}\"",
    };

    private static byte[] Compress(byte[] body, Func<Stream, Stream> wrap)
    {
        using var output = new MemoryStream();
        using (var compressor = wrap(output)) compressor.Write(body);
        return output.ToArray();
    }
}
