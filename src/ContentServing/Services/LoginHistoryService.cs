using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentServer.Services;

/// <summary>
/// The login-history service: which roles a user has on which servers. "cmd=query" answers the user's records,
/// newest login first, with the ids of their servers; "cmd=save" stores the record in "info" (one per user and
/// server, a later one replacing an earlier). Records live as long as the server runs.
/// </summary>
public sealed class LoginHistoryService
{
    public const string Path = "/login/history";

    /// <summary>The URL format the version configuration names as "loginUrl", after the server's base address.</summary>
    public const string UrlForm = "login/history?cmd={0}&user={1}&role={2}&info={3}";

    private readonly Lock gate = new();
    private readonly Dictionary<string, Dictionary<int, StoredRole>> rolesByUser = new(StringComparer.Ordinal);

    /// <summary>The stored records of <paramref name="user"/> as the texts that were uploaded, newest login first.</summary>
    public IReadOnlyList<string> RecordsOf(string user)
    {
        lock (gate)
        {
            return Newest(user).Select(static r => r.Text).ToArray();
        }
    }

    internal ContentReply Answer(RequestRecord request)
    {
        var query = QueryArguments.Of(request);
        var user = query["user"];
        return query["cmd"] switch
        {
            "query" => Query(user),
            "save" => Save(user, query["info"]),
            var other => ContentReply.Json(Result(1, $"unknown cmd '{other}'"), 400),
        };
    }

    private ContentReply Query(string user)
    {
        lock (gate)
        {
            var records = Newest(user).ToArray();
            var answer = new JsonObject
            {
                ["his"] = new JsonArray(records.Select(static r => r.Record.DeepClone()).ToArray()),
                ["ser"] = new JsonArray(records.Select(static r => (JsonNode)ServerIdOf(r.Record)).ToArray()),
            };
            return ContentReply.Json(answer.ToJsonString());
        }
    }

    private ContentReply Save(string user, string info)
    {
        if (user.Length == 0)
        {
            return ContentReply.Json(Result(2, "no user"), 400);
        }

        JsonObject record;
        try
        {
            record = JsonNode.Parse(info) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException failure)
        {
            return ContentReply.Json(Result(3, "info is no JSON object: " + failure.Message), 400);
        }

        lock (gate)
        {
            if (!rolesByUser.TryGetValue(user, out var roles))
            {
                rolesByUser[user] = roles = new Dictionary<int, StoredRole>();
            }

            roles[ServerIdOf(record)] = new StoredRole(info, record);
        }

        return ContentReply.Json(Result(0, "saved"));
    }

    private IEnumerable<StoredRole> Newest(string user) =>
        rolesByUser.TryGetValue(user, out var roles)
            ? roles.Values.OrderByDescending(static r => long.TryParse(r.Record["loginTime"]?.ToString(), out var t) ? t : 0)
            : Enumerable.Empty<StoredRole>();

    private static int ServerIdOf(JsonObject record) =>
        record["serverId"] is JsonValue value && value.TryGetValue<int>(out var id) ? id : 0;

    /// <summary>A record as uploaded and as read.</summary>
    private sealed record StoredRole(string Text, JsonObject Record);

    private static string Result(int code, string message) => new JsonObject { ["code"] = code, ["msg"] = message }.ToJsonString();
}
