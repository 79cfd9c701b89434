/*
 * Answers requests from the content held by the operator context: ads, banners, board posts,
 * configuration texts, packaged files and two HTML pages. Map ties each route to a handler and
 * passes the context along, so nothing here holds state. The ad, banner and board handlers
 * authenticate first and then wrap a JsonArray in an OperatorReply; the file and page routes ask
 * for no credential. ConfigTexts picks between two JSON shapes of the terms by the ccid value, and
 * its Html method also produces the body of the pages.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Hwatu.Servers.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Operator;

/// <summary>Reward ads, banners, boards, configuration texts and the packaged pictures.</summary>
internal static class ContentRoutes
{
    public static void Map(WebApplication app, OperatorContext ctx)
    {
        app.MapGet("/api/free/recharge", (HttpRequest request) => Ads(request, ctx));
        app.MapPost("/api/free/recharge/chk", (HttpRequest request) => CheckAd(request, ctx));
        app.MapGet("/api/banner", (HttpRequest request) => Banners(request, ctx));
        app.MapGet("/api/board/{boardType}", (HttpRequest request, string boardType) => Board(request, boardType, ctx));
        app.MapGet("/api/config", (HttpRequest request) => ConfigTexts.Reply(request, ctx));
        // MapGet would answer GET alone, so HEAD is named here to let a client ask for a file's
        // headers without its bytes.
        app.MapMethods("/files/{name}", [HttpMethods.Get, HttpMethods.Head], (string name) => File(name, ctx));
        // The lookup runs on each request, and First throws when nothing matches, so the terms
        // must hold an entry of category 3 here and of category 4 for the next route. A missing
        // one shows only when its page is requested.
        app.MapGet("/policy", () => Page(ctx.Content.Terms.First(t => t.CategoryId == 3)));
        app.MapGet("/privacy", () => Page(ctx.Content.Terms.First(t => t.CategoryId == 4)));
    }

    private static IResult Ads(HttpRequest request, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is null) return OperatorReply.Unauthorized();
        // A missing or blank value becomes "" and keeps all ads. Matching is case-sensitive, and
        // an unknown word such as "Image" gives an empty list, not an error. An ad with both
        // pictures and videos appears under either kind.
        var kind = request.Query["ty"].ToString().Trim();
        var ads = ctx.Content.Ads.Where(ad => kind switch
        {
            "" => true,
            "image" => ad.Images.Count > 0,
            "video" => ad.Videos.Count > 0,
            _ => false,
        });
        var list = new JsonArray();
        foreach (var ad in ads)
        {
            var item = MediaItemJson(ad, ctx);
            item["ad_idx"] = Text(ad.Id);
            item["ad_title"] = ad.Title;
            // An ad without a product code sends "", so the member is present as text in each
            // item.
            item["pd_code"] = ad.ProductCode ?? "";
            list.Add(item);
        }
        return OperatorReply.Ok(list: list);
    }

    private static async Task<IResult> CheckAd(HttpRequest request, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is null) return OperatorReply.Unauthorized();
        var (body, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        var code = Fields.String(body, "pd_code", 64, out problem);
        if (problem is not null) return OperatorReply.Error(problem);
        // Compares the code exactly, case included, with the ads' product codes. The reply says
        // only whether one matches; nothing is recorded or granted here.
        return ctx.Content.Ads.Any(ad => ad.ProductCode == code)
            ? OperatorReply.Ok()
            : OperatorReply.Invalid("알 수 없는 광고 코드입니다.");
    }

    private static IResult Banners(HttpRequest request, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is null) return OperatorReply.Unauthorized();
        var list = new JsonArray();
        foreach (var banner in ctx.Content.Banners)
        {
            var item = MediaItemJson(banner, ctx);
            item["bn_idx"] = Text(banner.Id);
            item["bn_title"] = banner.Title;
            list.Add(item);
        }
        return OperatorReply.Ok(list: list);
    }

    /// <summary>
    /// Builds the part that ads and banners share; the callers then add their own id and title
    /// members. Each call must create fresh nodes, because a JsonNode can have only one parent and
    /// adding it to a second list would throw.
    /// </summary>
    private static JsonObject MediaItemJson(MediaItem media, OperatorContext ctx) => new()
    {
        ["created_at"] = media.CreatedAt,
        ["updated_at"] = media.UpdatedAt,
        ["Files"] = new JsonObject
        {
            ["ImageFiles"] = FileList(media.Images, ctx),
            ["VideoFiles"] = FileList(media.Videos, ctx),
        },
    };

    /// <summary>
    /// No names give an empty array, so ImageFiles and VideoFiles are both present even for an item
    /// that has just one kind.
    /// </summary>
    private static JsonArray FileList(IEnumerable<string> names, OperatorContext ctx) =>
        new(names.Select(name => (JsonNode)new JsonObject { ["file_name"] = name, ["org_url"] = ctx.FileUrl(name) }).ToArray());

    private static IResult Board(HttpRequest request, string boardType, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is null) return OperatorReply.Unauthorized();
        // An unknown board is a refusal that carries an empty list, whereas a known board without
        // posts is an Ok with an empty list.
        if (!ctx.Content.Boards.TryGetValue(boardType, out var posts))
            return OperatorReply.Refused("NOT_FOUND", -1, "그런 게시판은 없습니다.", new JsonArray());
        var list = new JsonArray();
        // The id is the post's position in this reply, counted from 1, not a stored key: a post
        // inserted at the front becomes "1" and moves the old first post to "2".
        var id = 1;
        foreach (var post in posts)
        {
            list.Add(new JsonObject
            {
                ["wr_id"] = Text(id++),
                ["wr_bracket"] = post.Bracket,
                ["wr_subject"] = post.Subject,
                ["wr_content"] = post.Content,
                ["created_at"] = post.UpdatedAt,
                ["updated_at"] = post.UpdatedAt,
            });
        }
        return OperatorReply.Ok(list: list);
    }

    /// <summary>
    /// A name for which the catalogue returns null gets a 404. The entity tag is worked out from
    /// the name and bytes, and must come back in its quoted form, since EntityTagHeaderValue throws
    /// on an unquoted tag.
    /// </summary>
    private static IResult File(string name, OperatorContext ctx) =>
        ctx.Content.ReadFile(name) is { } bytes
            // Range requests let a video player seek and stream an mp4 over http instead of waiting for all of it; the
            // validators let a cache or a resumed download ask whether it still holds these bytes (If-None-Match,
            // If-Modified-Since, If-Range), as for any static file.
            ? Results.Bytes(bytes, ContentCatalog.ContentTypeOf(name), enableRangeProcessing: true,
                lastModified: ctx.Content.FilesLastModified,
                entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(ctx.Content.EntityTagOf(name, bytes)))
            : OperatorReply.Error(StatusCodes.Status404NotFound, "NOT_FOUND", "No such file.");

    /// <summary>
    /// The name is encoded here, but the text is not, because ConfigTexts.Html escapes it already;
    /// encoding it again would show "&amp;" to the reader as "&amp;amp;".
    /// </summary>
    private static IResult Page(TermsEntry entry) =>
        Results.Content(
            $"<!DOCTYPE html><html lang=\"ko\"><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(entry.Name)}</title></head>" +
            $"<body><h1>{WebUtility.HtmlEncode(entry.Name)}</h1>{ConfigTexts.Html(entry.Text)}</body></html>",
            "text/html; charset=utf-8");

    /// <summary>
    /// The invariant culture keeps the ids the same whatever the host's regional settings.
    /// ConfigTexts uses it too.
    /// </summary>
    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// GET /api/config serves two readers. With a "ccid" (query first, then header) it answers the sign-up
/// pages: 1 lists the sign-up terms, k ≥ 2 gives entry k − 2, with numbers as JSON numbers. Without one
/// it answers the terms viewer: service terms (cc_idx "3") and privacy policy ("4"), members as text.
/// </summary>
internal static class ConfigTexts
{
    public static IResult Reply(HttpRequest request, OperatorContext ctx)
    {
        // The token is optional here (sign-up has none), but one that is sent must be valid.
        if (BearerToken.IsPresent(request) && ctx.Authenticate(request) is null) return OperatorReply.Unauthorized();

        // The presence of the query key decides, not its value: "?ccid=" beats a header of "2"
        // and, being empty, leads to the viewer's list.
        var ccidText = request.Query.ContainsKey("ccid") ? request.Query["ccid"].ToString() : request.Headers["ccid"].ToString();
        if (ccidText.Length == 0) return ViewerList(ctx);
        // At most four digits are taken, so 9999 is the highest value and even "00001" is refused.
        // Signs and spaces fail to parse, and "0" fails the lower bound, which also keeps the
        // index below from going negative.
        if (ccidText.Length > 4 || !int.TryParse(ccidText, NumberStyles.None, CultureInfo.InvariantCulture, out var ccid) || ccid < 1)
            return OperatorReply.Error(StatusCodes.Status400BadRequest, OperatorReply.InvalidParameter, "ccid must be a positive number.");

        var terms = ctx.Content.SignUpTerms;
        // With three terms, 1 gives all of them, 2 gives terms[0], 4 gives terms[2], and 5 or more
        // gives an empty list in an Ok reply.
        var chosen = ccid == 1 ? terms : ccid - 2 < terms.Count ? [terms[ccid - 2]] : [];
        var list = new JsonArray(chosen.Select(entry => (JsonNode)new JsonObject
        {
            // Ids stay JSON numbers here, unlike in ViewerList. The same text goes out twice: as
            // escaped HTML in c_config and as it stands in c_content.
            ["c_idx"] = entry.ContentId,
            ["cc_idx"] = entry.CategoryId,
            ["c_config"] = Html(entry.Text),
            ["created_at"] = entry.CreatedAt,
            ["updated_at"] = entry.UpdatedAt,
            ["cc_type"] = 1,
            ["cc_name"] = entry.Name,
            ["cc_name_en"] = entry.NameEnglish,
            ["cc_fix"] = entry.Fixed,
            ["c_content"] = entry.Text,
        }).ToArray());
        return OperatorReply.Ok(list: list);
    }

    private static IResult ViewerList(OperatorContext ctx)
    {
        // Takes Terms, not SignUpTerms, and sends all its entries in their own order; no category
        // is filtered out here. The text is sent plain, without an HTML form.
        var list = new JsonArray(ctx.Content.Terms.Select(entry => (JsonNode)new JsonObject
        {
            ["c_idx"] = ContentRoutes.Text(entry.ContentId),
            ["cc_idx"] = ContentRoutes.Text(entry.CategoryId),
            ["cc_name"] = entry.Name,
            ["c_content"] = entry.Text,
            ["created_at"] = entry.CreatedAt,
            ["updated_at"] = entry.UpdatedAt,
            // Pictures would go here as {"org_rul": address}; these texts have none.
            ["Files"] = new JsonArray(),
        }).ToArray());
        return OperatorReply.Ok(list: list);
    }

    /// <summary>Plain text as HTML paragraphs, escaped, lines joined by &lt;br&gt;.</summary>
    public static string Html(string text) =>
        string.Concat(text.Split("\n\n").Select(paragraph =>
            "<p>" + string.Join("<br>", paragraph.Split('\n').Select(WebUtility.HtmlEncode)) + "</p>"));
}
