using System.Diagnostics;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Tessera.CatalogueServer;

/// <summary>
/// The catalogue server: <c>GET /api/v1/items</c> and <c>/api/v1/items/K</c> answer the definitions with an ID above
/// K in ascending ID order, one page at a time, from memory; with HEAD, entity tags and 304, cache lifetimes, gzip and
/// Brotli, a per-client request rate limit and one log line per request.
/// </summary>
public static class CatalogueServer
{
    /// <summary>Where the server listens unless told otherwise: loopback only.</summary>
    public const string DefaultUrls = CatalogueOptions.DefaultUrls;

    /// <summary>Cache lifetime of a full page: it never changes, so a year, marked immutable.</summary>
    public const string FullPageCacheControl = "public, max-age=31536000, immutable";

    /// <summary>Builds the server for <paramref name="folder"/>, listening on <paramref name="urls"/> (separated by ';').</summary>
    public static WebApplication Build(string folder, string urls = DefaultUrls) => Build(new CatalogueOptions { Folder = folder, Urls = urls });

    /// <summary>Builds the server with <paramref name="options"/>; the folder is loaded now.</summary>
    public static WebApplication Build(CatalogueOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var log = new RequestLog(options.LogWriter);
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new RequestLogProvider(log));
        builder.Services.AddSingleton(log);
        if (options.RatePerSecond > 0)
        {
            builder.Services.AddRateLimiter(limiter =>
            {
                limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                limiter.OnRejected = (context, _) =>
                {
                    context.HttpContext.Response.Headers.RetryAfter = "1";
                    return ValueTask.CompletedTask;
                };
                limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = options.RateBurst,
                        TokensPerPeriod = options.RatePerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            });
        }

        var app = builder.Build();
        var store = new CatalogueStore(options with { Folder = Path.GetFullPath(options.Folder) }, log.Info);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            store.Dispose();
            log.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        });

        // The log line is written once the answer is complete, with what was really sent.
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            await next(context);
            var response = context.Response;
            var encoding = response.Headers.ContentEncoding.ToString();
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{context.Connection.RemoteIpAddress} {context.Request.Method} {context.Request.Path}{context.Request.QueryString} {response.StatusCode} {response.ContentLength ?? 0} {(encoding.Length == 0 ? "-" : encoding)} {watch.Elapsed.TotalMilliseconds:0.0} ms");
            if (response.StatusCode >= 500) log.Error(line);
            else log.Info(line);
        });
        if (options.RatePerSecond > 0) app.UseRateLimiter();

        app.MapMethods("/api/v1/items", ["GET", "HEAD"], (HttpContext context) => Answer(context, store.Current.Page(null), options));
        app.MapMethods("/api/v1/items/{k:int}", ["GET", "HEAD"], (HttpContext context, int k) => Answer(context, store.Current.Page(k), options));
        return app;
    }

    /// <summary>The addresses the started server really listens on (a port 0 becomes the port it got).</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    /// <summary>The content coding to answer with for an Accept-Encoding header: "br", "gzip" or "identity".</summary>
    public static string ChooseEncoding(StringValues acceptEncoding)
    {
        double br = 0, gzip = 0, any = -1;
        foreach (var value in acceptEncoding)
        {
            if (value == null) continue;
            foreach (var part in value.Split(','))
            {
                var pieces = part.Split(';');
                var name = pieces[0].Trim().ToLowerInvariant();
                var q = 1.0;
                foreach (var parameter in pieces.Skip(1))
                {
                    var p = parameter.Trim();
                    if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase) &&
                        !double.TryParse(p[2..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out q)) q = 0;
                }
                if (name == "br") br = q;
                else if (name is "gzip" or "x-gzip") gzip = q;
                else if (name == "*") any = q;
            }
        }
        if (any > 0)
        {
            if (br == 0 && !Mentions(acceptEncoding, "br")) br = any;
            if (gzip == 0 && !Mentions(acceptEncoding, "gzip")) gzip = any;
        }
        if (br > 0 && br >= gzip) return "br";
        return gzip > 0 ? "gzip" : "identity";
    }

    private static bool Mentions(StringValues header, string name) =>
        header.Any(v => v != null && v.Split(',').Any(p => p.Split(';')[0].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)));

    private static IResult Answer(HttpContext context, CataloguePage page, CatalogueOptions options)
    {
        var request = context.Request;
        var headers = context.Response.Headers;
        var encoding = ChooseEncoding(request.Headers.AcceptEncoding);
        var etag = page.ETag(encoding);
        headers.ETag = etag;
        headers.Vary = "Accept-Encoding";
        headers.CacheControl = page.IsFull ? FullPageCacheControl : $"public, max-age={options.LastPageMaxAge}";
        if (Matches(request.Headers.IfNoneMatch, etag, page.Tag))
            return Results.StatusCode(StatusCodes.Status304NotModified);

        var bytes = page.Encoded(encoding);
        if (encoding != "identity") headers.ContentEncoding = encoding;
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(request.Method))
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            return Results.Empty;
        }
        return Results.Bytes(bytes, "application/json; charset=utf-8");
    }

    // Weak comparison, as If-None-Match asks: "W/" is ignored, and a tag of this page's bytes in another coding
    // matches too (a cache that stored the gzip answer may revalidate it while asking for Brotli).
    private static bool Matches(StringValues ifNoneMatch, string etag, string baseTag)
    {
        foreach (var value in ifNoneMatch)
        {
            if (value == null) continue;
            foreach (var raw in value.Split(','))
            {
                var tag = raw.Trim();
                if (tag == "*") return true;
                if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
                if (tag == etag || tag.Trim('"').Split('-')[0] == baseTag) return true;
            }
        }
        return false;
    }
}
