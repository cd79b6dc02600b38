/*
 * Maps the account endpoints and turns HTTP requests into calls on the account classes. The form
 * endpoints share one path: Form reads the fields, passes the status code to a handler and sends
 * its Reply. Screenshots travel apart from these: Upload checks, resizes and shelves a picture,
 * and Download serves it by friend code. Both use the same ScreenshotShelf as AccountOperations,
 * where a signed-in player announces the hash of the picture to be served.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>The account service's endpoints under "/KOVA/V1/".</summary>
public static class AccountService
{
    public const string BasePath = "/KOVA/V1/";

    /// <summary>The staff public key, for games that learn it from their own services.</summary>
    public const string StaffKeyPath = BasePath + "StaffKey.php";

    public static void Map(IEndpointRouteBuilder routes, ServiceContext services)
    {
        // These objects are built once and captured by the handlers below, so concurrent requests
        // share them.
        var shelf = new ScreenshotShelf(services.Database, services.PicturesDir, services.Clock);
        var uploads = new UploadGate(services.Uploads, services.Clock);
        var operations = new AccountOperations(services, shelf);
        var lookups = new AccountLookups(services);

        // Synchronous handlers are wrapped in finished tasks to fit the delegate Form expects; the
        // version check ignores both the code and the fields.
        Func<int, AccountFields, Task<Reply>> versionCheck = (_, _) => Task.FromResult(VersionCheck(services));
        Func<int, AccountFields, Task<Reply>> simple = (code, f) => Task.FromResult(lookups.Simple(code, f));
        Func<int, AccountFields, Task<Reply>> random = (code, f) => Task.FromResult(lookups.Random(code, f));
        routes.MapPost(BasePath + "VC.php", (RequestDelegate)(context => Form(context, "VC", versionCheck)));
        routes.MapPost(BasePath + "UA.php", (RequestDelegate)(context => Form(context, "UA", operations.Run)));
        routes.MapPost(BasePath + "UASimple.php", (RequestDelegate)(context => Form(context, "UASimple", simple)));
        routes.MapPost(BasePath + "UASimpleTest.php", (RequestDelegate)(context => Form(context, "UASimpleTest", random)));
        routes.MapPost(BasePath + "SSImageUpload.php", (RequestDelegate)(context => Upload(context, services, shelf, uploads)));
        routes.MapGet(BasePath + "SSResized/{file}", (RequestDelegate)(context => Download(context, shelf)));
        routes.MapGet(StaffKeyPath, (RequestDelegate)(context =>
        {
            Answers.Tag(context, "StaffKey");
            // Without a staff configuration there is no key to publish, and the answer is 404.
            return services.Staff is { } staff ? Answers.Text(context, staff.PublicText) : Answers.Refuse(context, StatusCodes.Status404NotFound);
        }));
    }

    static Reply VersionCheck(ServiceContext services) => services.Database.Read(c => Reply.Ok(string.Join('|',
        AccountFormats.Marker,
        Settings.Get(c, null, Settings.AccountProtocol),
        Settings.Get(c, null, Settings.AccountBaseUrl),
        Settings.Get(c, null, Settings.AccountNews))));

    /// <summary>
    /// Common path of the form endpoints. An unreadable form (null) or one over the field limits is
    /// answered with BadRequest before any handler runs.
    /// </summary>
    static async Task Form(HttpContext context, string endpoint, Func<int, AccountFields, Task<Reply>> handle)
    {
        var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
        var fields = form is null ? null : new AccountFields(form) { Address = context.Connection.RemoteIpAddress?.ToString() ?? "" };
        // A missing or unreadable code becomes 0, which Simple, Random and Run all refuse; the tag
        // then carries the endpoint name alone.
        var code = fields?.Number("StatusClient") ?? 0;
        Answers.Tag(context, endpoint + (code > 0 ? " " + code : ""));
        var reply = fields is null || !fields.WithinLimits ? Reply.BadRequest : await handle(code, fields).ConfigureAwait(false);
        await Send(context, reply).ConfigureAwait(false);
    }

    /// <summary>
    /// A body is sent with status 200 alone; for any other status Reply.Body is dropped.
    /// </summary>
    static Task Send(HttpContext context, Reply reply) =>
        reply.Status == 200 ? Answers.Text(context, reply.Body) : Answers.Refuse(context, reply.Status);

    /// <summary>
    /// The checks run from cheap to costly: rate, size and content type before the body is read,
    /// then the file name and account, and last the image work. Keep that order when adding a
    /// check.
    /// </summary>
    static async Task Upload(HttpContext context, ServiceContext services, ScreenshotShelf shelf, UploadGate uploads)
    {
        Answers.Tag(context, "SSImageUpload");
        // Judged before the body is read, so a flood of uploads costs next to nothing.
        if (!uploads.Allow(context.Connection.RemoteIpAddress))
        {
            await Send(context, Reply.Exhausted).ConfigureAwait(false);
            return;
        }
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must be set before the body is read, since the feature turns read-only once reading
        // starts. The extra 65,536 bytes leave room for the multipart boundaries and headers
        // around the file; the file's own length is checked after parsing.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = ScreenshotImages.MaxUploadBytes + 64 * 1024;
        if (!context.Request.HasFormContentType)
        {
            await Send(context, Reply.BadRequest).ConfigureAwait(false);
            return;
        }
        IFormFile? file;
        try
        {
            file = (await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false)).Files.GetFile("file");
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            // A malformed, oversized or broken-off form is the sender's fault here, so it gets
            // BadRequest instead of surfacing as a server error.
            await Send(context, Reply.BadRequest).ConfigureAwait(false);
            return;
        }
        // GetFileName drops any directory part the client sent, so "x/y.jpg" is judged as "y.jpg".
        var friendCode = file is null ? null : FriendCodeOfFile(Path.GetFileName(file.FileName));
        if (file is null || friendCode is null || file.Length > ScreenshotImages.MaxUploadBytes)
        {
            await Send(context, Reply.BadRequest).ConfigureAwait(false);
            return;
        }
        // An unknown friend code is refused before the file is copied into memory and decoded.
        if (services.Database.Read(c => AccountStore.ByCode(c, null, friendCode)) is null)
        {
            await Send(context, Reply.NotFound).ConfigureAwait(false);
            return;
        }
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        var (resized, refusal) = await ScreenshotImages.ResizeAsync(bytes).ConfigureAwait(false);
        if (resized is null)
        {
            // Busy maps to 503, a temporary state worth retrying, whereas 413 and 415 concern the
            // picture itself.
            var status = refusal switch
            {
                ResizeRefusal.TooLarge => StatusCodes.Status413PayloadTooLarge,
                ResizeRefusal.Busy => StatusCodes.Status503ServiceUnavailable,
                _ => StatusCodes.Status415UnsupportedMediaType,
            };
            await Send(context, new Reply(status, "")).ConfigureAwait(false);
            return;
        }
        // The hash is taken over the bytes as received, not the resized picture, because it has to
        // match the one the player announces for the upload. A false result stores nothing to
        // serve and is answered with 503.
        var kept = await shelf.Arrived(friendCode, ScreenshotShelf.HashOf(bytes), resized).ConfigureAwait(false);
        await Send(context, kept ? Reply.Done : new Reply(StatusCodes.Status503ServiceUnavailable, "")).ConfigureAwait(false);
    }

    static async Task Download(HttpContext context, ScreenshotShelf shelf)
    {
        Answers.Tag(context, "SSResized");
        // A name that is not a valid friend code plus ".jpg" gets the same NotFound as a picture
        // that does not exist.
        var friendCode = FriendCodeOfFile(context.Request.RouteValues["file"] as string ?? "");
        var picture = friendCode is null ? null : shelf.Find(friendCode);
        if (picture is null)
        {
            await Send(context, Reply.NotFound).ConfigureAwait(false);
            return;
        }
        context.Response.ContentType = "image/jpeg";
        // The shelf returns a picture either as a file path or as bytes in memory; the path is
        // preferred when set.
        if (picture.FilePath is not null) await context.Response.SendFileAsync(picture.FilePath, context.RequestAborted).ConfigureAwait(false);
        else await context.Response.Body.WriteAsync(picture.Bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The friend code of a file name "digits.jpg", or null; nothing else reaches a path.</summary>
    static string? FriendCodeOfFile(string name)
    {
        // The comparison is case-sensitive, so "X.JPG" gives null. The suffix has four characters,
        // which the slice below removes.
        if (!name.EndsWith(".jpg", StringComparison.Ordinal)) return null;
        var code = name[..^4];
        return TextRules.IsFriendCode(code) ? code : null;
    }
}
