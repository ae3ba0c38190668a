using Engine;

namespace Ostmere;

/// <summary>What a signed fetch gave: the verified bytes (and the serial their signature covers, if any), or why there are none.</summary>
public readonly record struct SignedData(byte[]? Bytes, string Error, bool Refused, long? Serial = null)
{
    /// <summary>Whether the bytes arrived and their signature holds.</summary>
    public bool Ok => Bytes is not null;

    /// <summary>The bytes as UTF-8 text without a byte-order mark, or null.</summary>
    public string? Text => Bytes is null ? null : System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>
/// The one way data from the content network comes to be trusted: the file and its detached signature
/// "name.sig" are fetched through the <see cref="WWWDownloader"/>, and the file counts only when the
/// signature, checked by <see cref="CodeSignature"/> against the key of the packaged settings, covers its
/// bytes under the name it is published as (its path below the content-network root), and with it the
/// serial when the signature file carries one (<see cref="CodeSignature.VerifyFile(string, ReadOnlySpan{byte}, ReadOnlySpan{byte}, out long?, out string)"/>). A missing or bad
/// signature is a failed fetch. Serves the version file, the pack manifests and downloaded Lua code.
/// </summary>
[NoOverrideSlots]
public static class SignedFetch
{
    /// <summary>
    /// Fetches the name (relative to the fetcher's current root, or an absolute address below one of
    /// its roots) and its signature; the callback runs once, on the main thread, never before this returns
    /// unless there is no fetcher root.
    /// </summary>
    public static void Download(WWWDownloader downloader, string name, Action<SignedData> callback, bool refresh)
    {
        ArgumentNullException.ThrowIfNull(downloader);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(callback);
        string? published = CodeSignature.PublishedName(name, downloader.m_remoteUri);
        if (published is not null && CodeSignature.NameProblem(published) is { } problem)
        {
            // Never fetched: a name that cannot be published cannot be signed either.
            callback(new SignedData(null, "\"" + published + "\" is not a published name: " + problem, true));
            return;
        }
        downloader.Download(name, (request, error) =>
        {
            if (request is null || !string.IsNullOrEmpty(request.Error) || request.Bytes is not { } bytes)
            {
                string why = request?.Error is { Length: > 0 } own ? own : error.Length > 0 ? error : "#404 :";
                callback(new SignedData(null, why, false));
                return;
            }
            downloader.Download(name + CodeSignature.SignatureSuffix, signed =>
            {
                byte[] signature = signed is { Error: null, Bytes: { } sig } ? sig : [];
                callback(CodeSignature.VerifyFile(published, bytes, signature, out long? serial, out string why)
                    ? new SignedData(bytes, "", false, serial)
                    : new SignedData(null, why, true));
            }, refresh);
        }, refresh);
    }
}
