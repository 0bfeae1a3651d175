using StbImageSharp;

namespace Rubble.Engine;

/// <summary>A picture fetched by <see cref="RemotePicture"/>: its pixels, or why it was refused.</summary>
public sealed record RemotePictureResult(PixelBuffer? pixels, string? problem)
{
    public bool Ok => pixels != null;
}

/// <summary>
/// Fetches and decodes a picture named by an address from outside (remote configuration), entirely off the main
/// thread: only an https address, or a <c>file:</c> path inside the data folder, is read; at most
/// <see cref="MaxBytes"/> bytes and <see cref="MaxSide"/> pixels a side are accepted (the size is checked before the
/// picture is decoded); anything else comes back as a problem to log, never as an exception.
/// </summary>
public static class RemotePicture
{
    public const long MaxBytes = 2 * 1024 * 1024;
    public const int MaxSide = 2048;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static readonly Lazy<HttpClient> s_http = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false, // a redirect could leave https
        ConnectTimeout = Timeout,
    }) { Timeout = Timeout });

    /// <summary>Starts loading <paramref name="address"/> on a pool thread; the task never fails.</summary>
    public static Task<RemotePictureResult> LoadAsync(string address, string dataFolder, long maxBytes = MaxBytes, CancellationToken cancel = default) =>
        Task.Run(async () =>
        {
            try
            {
                var bytes = await ReadAsync(address, dataFolder, maxBytes, cancel).ConfigureAwait(false);
                return Decode(bytes);
            }
            catch (PictureRefused e) { return new RemotePictureResult(null, e.Message); }
            catch (OperationCanceledException) { return new RemotePictureResult(null, "the download took too long or was cancelled"); }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                return new RemotePictureResult(null, e.Message);
            }
        }, CancellationToken.None);

    private sealed class PictureRefused(string message) : Exception(message);

    private static async Task<byte[]> ReadAsync(string address, string dataFolder, long maxBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) throw new PictureRefused("the address is not an absolute address");
        if (uri.Scheme == Uri.UriSchemeFile) return ReadFile(uri, dataFolder, maxBytes);
        if (uri.Scheme != Uri.UriSchemeHttps) throw new PictureRefused($"only https addresses are loaded, not {uri.Scheme}");
        using var response = await s_http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new PictureRefused($"the server answered {(int)response.StatusCode}");
        if (response.Content.Headers.ContentLength is long length && length > maxBytes) throw TooBig(length, maxBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        return await ReadCapped(stream, maxBytes, cancel).ConfigureAwait(false);
    }

    private static byte[] ReadFile(Uri uri, string dataFolder, long maxBytes)
    {
        var root = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(uri.LocalPath);
        if (!path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            throw new PictureRefused("a file: picture must lie inside the data folder");
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new PictureRefused("a file: picture may not be a link");
        if (!info.Exists) throw new PictureRefused("the file does not exist");
        if (info.Length > maxBytes) throw TooBig(info.Length, maxBytes);
        using var stream = info.OpenRead();
        return ReadCapped(stream, maxBytes, CancellationToken.None).GetAwaiter().GetResult();
    }

    private static PictureRefused TooBig(long length, long maxBytes) => new($"the picture has {length} bytes, more than the {maxBytes} allowed");

    private static async Task<byte[]> ReadCapped(Stream stream, long maxBytes, CancellationToken cancel)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > maxBytes) throw new PictureRefused($"the picture has more than the {maxBytes} bytes allowed");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; a picture of more than <see cref="MaxSide"/> pixels a side is refused unread.</summary>
    public static RemotePictureResult Decode(byte[] bytes)
    {
        ImageInfo? info;
        using (var ms = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(ms);
        if (info is not { } i) return new RemotePictureResult(null, "the data is not a picture");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            return new RemotePictureResult(null, $"the picture is {i.Width}x{i.Height} pixels, more than {MaxSide} a side");
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return new RemotePictureResult(null, "the picture cannot be decoded: " + e.Message);
        }
        var buffer = new PixelBuffer(img.Width, img.Height);
        var px = buffer.pixels;
        var data = img.Data;
        for (int p = 0, o = 0; p < px.Length; p++, o += 4) px[p] = new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]);
        return new RemotePictureResult(buffer, null);
    }
}
