using System.Buffers;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Reads an answer's body within a cap, taking from the lease (the client's byte budget) what the body may
/// need before any of it is read, so that the bodies of all requests in flight never hold more than the
/// budget together, and a body that has started never waits for more: requests that each held part of
/// the budget and waited for the rest would wait for one another until their deadlines.
/// </summary>
internal static class BodyReader
{
    private const int SegmentBytes = 64 * 1024;

    /// <summary>The whole body, or null when it is larger than the cap (announced or actual).</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, long cap, BodyBudget.Lease lease, CancellationToken token)
    {
        var announced = content.Headers.ContentLength;
        if (announced > cap || announced > Array.MaxLength)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (announced is { } length)
        {
            await lease.TakeAsync(length, token).ConfigureAwait(false);
            return await ReadAnnouncedAsync(stream, (int)length, token).ConfigureAwait(false);
        }
        return await ReadUnannouncedAsync(stream, cap, lease, token).ConfigureAwait(false);
    }

    /// <summary>
    /// An announced length is read into an array of that size, no growing buffer, through a small pooled
    /// one: a pooled connection keeps a reference to the memory it last read into, so reading straight
    /// into the body would keep the body of a large picture alive as long as its connection.
    /// </summary>
    private static async Task<byte[]> ReadAnnouncedAsync(Stream stream, int length, CancellationToken token)
    {
        var body = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
        var chunk = ArrayPool<byte>.Shared.Rent(Math.Min(length, SegmentBytes));
        var filled = 0;
        try
        {
            int read;
            while (filled < length && (read = await stream.ReadAsync(chunk.AsMemory(0, Math.Min(chunk.Length, length - filled)), token).ConfigureAwait(false)) > 0)
            {
                chunk.AsSpan(0, read).CopyTo(body.AsSpan(filled));
                filled += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        // The handler fails a body cut short; one it ends early all the same is kept as it came.
        return filled == length ? body : body[..filled];
    }

    /// <summary>
    /// A body of unknown length (chunked, or ended by closing the connection) takes the cap (and the byte
    /// that tells it is larger) at once, and is read in segments, so that only what came is allocated; it
    /// ends the moment it passes the cap.
    /// </summary>
    private static async Task<byte[]?> ReadUnannouncedAsync(Stream stream, long cap, BodyBudget.Lease lease, CancellationToken token)
    {
        await lease.TakeAsync(cap + 1, token).ConfigureAwait(false);
        var segments = new List<byte[]>();
        long total = 0;
        var filled = 0;
        while (true)
        {
            if (segments.Count == 0 || filled == segments[^1].Length)
            {
                var size = (int)Math.Min(SegmentBytes, cap + 1 - total);
                segments.Add(new byte[size]);
                filled = 0;
            }
            var read = await stream.ReadAsync(segments[^1].AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
            total += read;
            if (total > cap)
            {
                return null;
            }
        }
        var body = GC.AllocateUninitializedArray<byte>((int)total);
        var at = 0;
        foreach (var segment in segments)
        {
            var part = (int)Math.Min(segment.Length, total - at);
            segment.AsSpan(0, part).CopyTo(body.AsSpan(at));
            at += part;
        }
        return body;
    }
}
