/*
 * Maps the cloud-save POST paths onto CloudSaveService. Each request goes through Handle, which
 * resolves the bearer token to a player, limits and reads the body, and only then runs the path's
 * own lambda with that player and text. The lambda calls the service and writes one JSON answer.
 * The error function given to Handle picks the envelope, so token and storage failures come back
 * in the same shape as the path's own refusals.
 */
using System.Text;
using Keyfall.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Keyfall.Board.Cloud;

/// <summary>
/// The cloud-save paths. Every request is a JSON POST carrying "Authorization: Bearer {token}"; the token names the
/// player whose archive is read or written, so no request can name another player. Tokens are never logged.
/// </summary>
public static class CloudSaveRoutes
{
    public const string GetGameArchive = "/api/game_user/get_game_archive";
    public const string SyncGameArchive = "/api/game_user/sync_game_archive";
    public const string Req64K = "/user/archive/req_64k";
    public const string ReqAllKey = "/user/archive/req_allkey";
    public const string Save64KWork = "/user/archive/save_64k_work";

    /// <summary>Every path but the whole-archive upload carries one record at most.</summary>
    public const int MaxRecordRequestBytes = 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app, CloudSaveService service, CloudTokens tokens, Action<string> log)
    {
        app.MapPost(GetGameArchive, (HttpContext http) => Handle(http, tokens, log, GameError, MaxRecordRequestBytes, async (player, _, ct) =>
        {
            // The stored text goes out unparsed. Without an archive the answer is still a success,
            // and hasArchive false tells it apart from stored text.
            var text = await service.ReadAsync(player, ct);
            await Json(http, 200, new GameArchiveAnswer<GetArchiveData>(true, 0, "", new GetArchiveData(text ?? "", text is not null)));
        }));
        app.MapPost(SyncGameArchive, (HttpContext http) => Handle(http, tokens, log, GameError, CloudSaveService.MaxRequestBytes, async (player, body, ct) =>
        {
            var request = CloudJson.TryRead<SyncArchiveRequest>(body);
            // A body without the archive property leaves Archive null and stops here; an empty
            // string goes on and is refused by the parse in SyncAsync.
            if (request?.Archive is null) { await GameError(http, new CloudResult(400, "the body is not {\"archive\": text}")); return; }
            var (result, version) = await service.SyncAsync(player, request.Archive, ct);
            if (!result.Ok) { await GameError(http, result); return; }
            log($"cloud: {player} archive version {version} stored");
            await Json(http, 200, new GameArchiveAnswer<string>(true, 0, "", version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }));
        app.MapPost(Req64K, (HttpContext http) => Handle(http, tokens, log, PlatformError, MaxRecordRequestBytes, async (player, body, ct) =>
        {
            var request = CloudJson.TryRead<RecordRequest>(body);
            if (string.IsNullOrEmpty(request?.Key)) { await PlatformError(http, new CloudResult(400, "the body is not {\"key\": text}")); return; }
            await Json(http, 200, new PlatformAnswer<ArchiveRecord>(0, await service.RecordAsync(player, request.Key, ct)));
        }));
        app.MapPost(ReqAllKey, (HttpContext http) => Handle(http, tokens, log, PlatformError, MaxRecordRequestBytes, async (player, _, ct) =>
        {
            var keys = await service.KeysAsync(player, ct);
            await Json(http, 200, new PlatformAnswer<AllKeysData>(0, new AllKeysData(keys, keys.Count)));
        }));
        app.MapPost(Save64KWork, (HttpContext http) => Handle(http, tokens, log, PlatformError, MaxRecordRequestBytes, async (player, body, ct) =>
        {
            var request = CloudJson.TryRead<RecordRequest>(body);
            if (request is null) { await PlatformError(http, new CloudResult(400, "the body is not a record")); return; }
            // A missing key needs no check here: SaveRecordAsync turns null into an empty key,
            // which its record check refuses with 400.
            var result = await service.SaveRecordAsync(player, request.Key, request.Version, request.Content, ct);
            if (!result.Ok) { await PlatformError(http, result); return; }
            // IsEnd affects only the log; the record has been stored either way.
            if (request.IsEnd) log($"cloud: {player} sync work {Safe(request.WorkId)} ended");
            await Json(http, 200, new PlatformAnswer<string>(0, null));
        }));
    }

    /// <summary>
    /// The order matters: the token is checked before the body is read, and the size limit is set
    /// before reading begins. After a refusal the answer function does not run. That function
    /// should finish its storage work before it writes, because the 503 below can only be sent
    /// while the response has not started.
    /// </summary>
    static async Task Handle(HttpContext http, CloudTokens tokens, Action<string> log, Func<HttpContext, CloudResult, Task> error,
        long maxBody, Func<string, string, CancellationToken, Task> answer)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // The scheme is matched with exact case, and 7 is the length of "Bearer " with its space:
        // "Bearer p1.abc" yields "p1.abc". Any other header leaves the player null and ends in
        // 401.
        string? player = header.StartsWith("Bearer ", StringComparison.Ordinal) ? tokens.PlayerOf(header[7..].Trim()) : null;
        if (player is null)
        {
            await error(http, new CloudResult(401, header.Length == 0 ? "a player token is required" : "the player token is refused"));
            return;
        }
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server locks this limit once reading has begun, and setting it then would throw,
        // hence the IsReadOnly test. An oversized body shows up as an exception from the server,
        // at the latest during the read below.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = maxBody;
        string body;
        try
        {
            using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException) { await error(http, new CloudResult(413, "the request is too large")); return; }
        try { await answer(player, body, http.RequestAborted); }
        catch (StorageException e)
        {
            // The storage message goes to the log only; the caller gets a fixed text.
            log("cloud: the bucket failed for " + player + ": " + e.Message);
            await error(http, new CloudResult(503, "the archive store is not available"));
        }
    }

    /// <summary>
    /// The HTTP status is repeated inside the body, as code here and as ret in the platform
    /// envelope, where 0 means success. A version conflict is thus 409 in both places. The platform
    /// envelope has no message field, so its error text travels in data.
    /// </summary>
    static Task GameError(HttpContext http, CloudResult r) => Json(http, r.Status, new GameArchiveAnswer<string>(false, r.Status, r.Message, null));
    static Task PlatformError(HttpContext http, CloudResult r) => Json(http, r.Status, new PlatformAnswer<string>(r.Status, r.Message));

    static Task Json<T>(HttpContext http, int status, T value)
    {
        // Status and content type must be set before the write, which starts the response and
        // fixes its headers.
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(CloudJson.Write(value), http.RequestAborted);
    }

    /// <summary>
    /// The id comes from the request, so only ASCII letters, digits and underscores reach the log
    /// and a line break cannot forge a second entry. Filtering comes before the cut, so 40 counts
    /// kept characters: "ab-1 2" becomes "ab12".
    /// </summary>
    static string Safe(string? id) => id is null ? "" : new string(id.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').Take(40).ToArray());
}
