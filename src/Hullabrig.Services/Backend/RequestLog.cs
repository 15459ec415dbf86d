using System.Diagnostics;
using System.Text;

namespace Hullabrig.Services.Backend;

/// <summary>
/// One line per request: method, path, query and status, with the value of every parameter that could hold a
/// secret (a password, a token, a key) replaced. Headers, where bearer tokens travel, are never written.
/// </summary>
public static class RequestLog
{
    public const string Redacted = "[redacted]";

    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hullabrig.Requests");
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            try { await next(context); }
            finally
            {
                log.LogInformation("{Method} {Path}{Query} {Status} {Milliseconds} ms", context.Request.Method, context.Request.Path.Value,
                    RedactedQuery(context.Request.QueryString.Value), context.Response.StatusCode, clock.ElapsedMilliseconds);
            }
        });
    }

    static bool Secret(string name)
    {
        var n = name.ToLowerInvariant();
        return n.Contains("pass") || n.Contains("token") || n.Contains("key") || n.Contains("secret");
    }

    public static string RedactedQuery(string? query)
    {
        if (string.IsNullOrEmpty(query) || query == "?") return "";
        var sb = new StringBuilder("?");
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            if (sb.Length > 1) sb.Append('&');
            int eq = part.IndexOf('=');
            string name = eq < 0 ? part : part[..eq];
            string decoded = Uri.UnescapeDataString(name.Replace('+', ' '));
            sb.Append(name);
            if (eq >= 0) sb.Append('=').Append(Secret(decoded) ? Redacted : part[(eq + 1)..]);
        }
        return sb.ToString();
    }
}
