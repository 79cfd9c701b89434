/*
 * Checks over HTTP what the operator API serves as content: the ad and banner lists, the boards,
 * the terms, the policy pages and the files that the lists link to. Tests go through F, the
 * fixture inherited from WebTestBase; they take a token from F.Login where a route needs one, read
 * the parsed reply, and fetch files through the bare F.Http client. Two kinds of failure are kept
 * apart: a refusal, which names a code such as UNAUTHORIZED in a body sent below status 400, and a
 * real 400, 404 or 416 status. Expected counts, such as two banners or one ad, come from the
 * seeded content, so changing that content means changing these numbers.
 */
using System.Net;
using System.Text.Json;

namespace Hwatu.Servers.Tests.Web;

/// <summary>
/// JsonElement.GetProperty throws when a member is missing, so reading a member here also asserts
/// that it exists, even where no Assert names it.
/// </summary>
public sealed class OperatorContentTests : WebTestBase
{
    /// <summary>
    /// Runs each path against a set of bad tokens. The query strings matter only in that they make
    /// a request that would otherwise be well formed, so the token is the one thing left to refuse.
    /// </summary>
    [Theory]
    [InlineData("/api/member")]
    [InlineData("/api/free/recharge?ty=image")]
    [InlineData("/api/banner?ip=0&page=1&sp=10&type=and")]
    [InlineData("/api/board/notice")]
    [InlineData("/api/config")]
    public async Task Token_routes_refuse_a_missing_forged_or_stale_token_below_400_with_the_reason(string path)
    {
        // Deleting the member after the login leaves a token that was really issued but belongs to
        // nobody now. It must be refused just like one that was never issued.
        var stale = await F.Login();
        F.Servers.MemberStore.DeleteMember(F.MemberIdOf(stale));
        // The terms viewer's route takes no token at all; only one that is sent must be valid.
        var bearers = path == "/api/config" ? new string?[] { "not-a-token", stale } : [null, "", "not-a-token", new string('a', 64), stale];
        // The 64 letters "a" have the shape of a real token, which is 64 lowercase hex digits, so
        // that one has to fail on lookup and not on format. Null sends no token and "" an empty
        // one.
        foreach (var bearer in bearers)
            Assert.True((await F.Get(F.Operator(path), bearer)).IsRefusal("UNAUTHORIZED"), $"{path} with {bearer}");
    }

    /// <summary>
    /// The bodies are acceptable ones, for instance 7 days or the packaged product code, so the
    /// missing token is the sole reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("/api/member/update", """{"mb_nick":"x"}""")]
    [InlineData("/api/play/time", """{"mpt_play":7}""")]
    [InlineData("/api/member/delete", "{}")]
    [InlineData("/api/free/recharge/chk", """{"pd_code":"FREE-CHIPS-01"}""")]
    public async Task Token_posts_are_refused_below_400_and_change_nothing_without_a_token(string path, string body)
    {
        var reply = await F.PostJson(F.Operator(path), body);
        Assert.True(reply.IsRefusal("UNAUTHORIZED"), reply.Body);
        // The store is asked directly, because a refusal could still have had an effect: the demo
        // account must have survived the delete row.
        Assert.NotNull(F.Servers.MemberStore.FindAccountByEmail(WebFixture.DemoEmail));
        // The play-time row must not have set an end date either; the seeded member starts without
        // one.
        Assert.Null(F.Servers.MemberStore.FindAccountByEmail(WebFixture.DemoEmail)!.PlayLimitedUntil);
    }

    /// <summary>
    /// Follows the ad from the list to its files: one ad, three pictures that download as PNG, and
    /// an empty video list. It ends with how the ty filter treats the same ad.
    /// </summary>
    [Fact]
    public async Task The_image_ad_list_holds_an_ad_whose_pictures_are_served()
    {
        var token = await F.Login();
        var reply = await F.Get(F.Operator("/api/free/recharge?ty=image"), token);

        // Assert.Single fails on zero and on two or more, and hands back the one element, so no
        // index is needed.
        var ad = Assert.Single(reply.List.EnumerateArray());
        var urls = ad.GetProperty("Files").GetProperty("ImageFiles").EnumerateArray()
            .Select(file => file.GetProperty("org_url").GetString()!).ToList();
        // The count is checked before the loop, since a loop over an empty list would pass without
        // testing anything.
        Assert.Equal(3, urls.Count);
        foreach (var url in urls)
        {
            // Pictures are fetched by the texture loader without any token.
            using var response = await F.Http.GetAsync(url);
            // A 200 with the right type could still carry other bytes, so status, media type and
            // leading bytes are all compared.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // A PNG file opens with the byte 0x89 and the letters PNG. The slice throws if fewer
            // than four bytes came, so an empty picture fails too.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        // The member must be present as an empty array; leaving VideoFiles out would make
        // GetProperty throw.
        Assert.Empty(ad.GetProperty("Files").GetProperty("VideoFiles").EnumerateArray());

        // Without ty the ad is listed as well, while ty=video filters it out and yields an empty
        // list, not a refusal.
        Assert.Single((await F.Get(F.Operator("/api/free/recharge"), token)).List.EnumerateArray());
        Assert.Empty((await F.Get(F.Operator("/api/free/recharge?ty=video"), token)).List.EnumerateArray());
    }

    /// <summary>
    /// Covers the fields of a banner other than its video, which the next test follows.
    /// </summary>
    [Fact]
    public async Task Two_banners_with_dates_and_pictures()
    {
        var token = await F.Login();
        var reply = await F.Get(F.Operator("/api/banner?ip=0&page=1&sp=10&type=and"), token);

        var banners = reply.List.EnumerateArray().ToList();
        Assert.Equal(2, banners.Count);
        foreach (var banner in banners)
        {
            // Only the JSON kind is checked: a null or a number would fail, while the date format
            // is left open.
            Assert.Equal(JsonValueKind.String, banner.GetProperty("created_at").ValueKind);
            Assert.Equal(JsonValueKind.String, banner.GetProperty("updated_at").ValueKind);
            // The index [0] throws on an empty array, so a banner without a picture fails here.
            var url = banner.GetProperty("Files").GetProperty("ImageFiles")[0].GetProperty("org_url").GetString()!;
            // The link has to be absolute and start with the address this server runs on, because
            // the tests fetch such links as they stand.
            Assert.StartsWith(F.Servers.OperatorApiAddress.ToString(), url);
            Assert.Equal(JsonValueKind.Array, banner.GetProperty("Files").GetProperty("VideoFiles").ValueKind);
        }
    }

    /// <summary>
    /// Collects the first video link of each listed banner and hands every one to
    /// AssertStreamingMp4.
    /// </summary>
    [Fact]
    public async Task Every_seeded_banner_has_its_own_video_an_h264_mp4_that_streams_by_ranges()
    {
        var token = await F.Login();
        var reply = await F.Get(F.Operator("/api/banner?ip=0&page=1&sp=10&type=and"), token);
        // A press on the lobby banner plays its first video; a banner without one answers "cannot play".
        var urls = reply.List.EnumerateArray()
            .Select(b => b.GetProperty("Files").GetProperty("VideoFiles")[0].GetProperty("org_url").GetString()!)
            .ToList();
        // Counting distinct links catches two banners that share one video, which a plain count of
        // two would let pass.
        Assert.Equal(2, urls.Distinct().Count());
        foreach (var url in urls) await AssertStreamingMp4(url);
    }

    /// <summary>
    /// Downloads the file once in full, checks its type and layout, then uses those bytes as the
    /// reference for each partial answer. The file must be at least 100 bytes long for the first
    /// range to be answered as expected.
    /// </summary>
    private async Task AssertStreamingMp4(string url)
    {
        using var whole = await F.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        // Accept-Ranges is a collection in HttpClient; joining it checks that "bytes" is announced
        // and that nothing else is.
        Assert.Equal("bytes", string.Join(",", whole.Headers.AcceptRanges));
        var bytes = await whole.Content.ReadAsByteArrayAsync();
        // ASCII decoding gives one character per byte, with "?" for bytes above 127, so positions
        // in the text equal positions in the file.
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        // An MP4 box starts with a four-byte size followed by its four-letter type, so the type of
        // the first box sits at 4 to 7.
        Assert.Equal("ftyp", text[4..8]);
        // avc1 is the sample entry name that marks an H.264 track.
        Assert.Contains("avc1", text);
        // The index comes first, so playback starts before the whole file has arrived.
        Assert.True(text.IndexOf("moov", StringComparison.Ordinal) < text.IndexOf("mdat", StringComparison.Ordinal));

        // The three forms of a byte range: first to last, open end, and the last N bytes. For a
        // file of 1000 bytes they ask for 0-99, 990-999 and 984-999; from and to hold the
        // positions the server must work out.
        foreach (var (range, from, to) in new[] { ("bytes=0-99", 0, 99), ($"bytes={bytes.Length - 10}-", bytes.Length - 10, bytes.Length - 1), ("bytes=-16", bytes.Length - 16, bytes.Length - 1) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Sent as plain text without the client parsing it, so the server sees exactly the
            // form written in the table.
            request.Headers.TryAddWithoutValidation("Range", range);
            using var part = await F.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal($"bytes {from}-{to}/{bytes.Length}", part.Content.Headers.ContentRange?.ToString());
            // Both ends of an HTTP range are inclusive while a C# slice leaves out its end, hence
            // the + 1: 0-99 becomes bytes[0..100], which is 100 bytes.
            Assert.Equal(bytes[from..(to + 1)], await part.Content.ReadAsByteArrayAsync());
        }

        // Positions run from 0 to Length - 1, so a range that starts at Length is the first one
        // with nothing to send. It must answer 416, not an empty part.
        using var beyond = new HttpRequestMessage(HttpMethod.Get, url);
        beyond.Headers.TryAddWithoutValidation("Range", $"bytes={bytes.Length}-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await F.Http.SendAsync(beyond)).StatusCode);
    }

    /// <summary>
    /// The file route's validators, as static files answer them: "tag" is the file's own ETag, "date" its Last-Modified,
    /// "other" a tag it never had, "older" a date before it.
    /// </summary>
    [Theory]
    [InlineData("If-None-Match", "tag", null, HttpStatusCode.NotModified)]
    [InlineData("If-None-Match", "other", null, HttpStatusCode.OK)]
    [InlineData("If-None-Match", "*", null, HttpStatusCode.NotModified)]
    [InlineData("If-Modified-Since", "date", null, HttpStatusCode.NotModified)]
    [InlineData("If-Modified-Since", "older", null, HttpStatusCode.OK)]
    [InlineData("If-Range", "tag", "bytes=0-9", HttpStatusCode.PartialContent)]
    [InlineData("If-Range", "date", "bytes=0-9", HttpStatusCode.PartialContent)]
    // A validator that cannot match: the whole file, never a part of another version.
    [InlineData("If-Range", "other", "bytes=0-9", HttpStatusCode.OK)]
    [InlineData("If-Range", "older", "bytes=0-9", HttpStatusCode.OK)]
    public async Task A_file_carries_its_validators_and_answers_conditional_requests(string header, string value, string? range, HttpStatusCode expected)
    {
        // A plain request comes first, because the tag, the date and the full body that the
        // conditional request is measured by are known only from the file itself.
        var url = F.Operator("/files/banner-rooms.png");
        using var first = await F.Http.GetAsync(url);
        var whole = await first.Content.ReadAsByteArrayAsync();
        var tag = first.Headers.ETag;
        var date = first.Content.Headers.LastModified;
        Assert.NotNull(tag);
        // If-Range compares tags strongly, so a weak tag could never lead to the 206 that the
        // "tag" row expects.
        Assert.False(tag.IsWeak);
        Assert.NotNull(date);

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Turns the words of the table into header values. Tag already includes its quotes, "R"
        // writes the date in the HTTP form, and "*" falls through to the last arm and is sent
        // unchanged.
        request.Headers.TryAddWithoutValidation(header, value switch
        {
            "tag" => tag.Tag,
            "other" => "\"0123456789abcdef\"",
            "date" => date.Value.ToString("R"),
            "older" => date.Value.AddDays(-1).ToString("R"),
            _ => value,
        });
        // The rows without a range leave the header out, so that a 304 or 200 is decided by the
        // validator alone.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await F.Http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(expected, response.StatusCode);
        // The tag must come with the 304 and the 206 too, not just with a full answer, and must be
        // the same one.
        Assert.Equal(tag, response.Headers.ETag);
        // A 304 has no body, and bytes=0-9 means ten bytes, so the partial body equals
        // whole[..10]. The 200 rows must give the whole file even where a range was asked for.
        Assert.Equal(expected switch
        {
            HttpStatusCode.NotModified => [],
            HttpStatusCode.PartialContent => whole[..10],
            _ => whole,
        }, body);
    }

    /// <summary>
    /// Compares a HEAD with a GET of the same file, header by header.
    /// </summary>
    [Fact]
    public async Task A_head_request_answers_like_a_get_without_the_body()
    {
        var url = F.Operator("/files/banner-rooms.png");
        using var get = await F.Http.GetAsync(url);
        var length = (await get.Content.ReadAsByteArrayAsync()).Length;

        using var head = await F.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // Content-Length tells the size a GET would send, so it equals the length downloaded above
        // although no bytes follow.
        Assert.Equal(length, head.Content.Headers.ContentLength);
        Assert.Equal("image/png", head.Content.Headers.ContentType?.MediaType);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.LastModified, head.Content.Headers.LastModified);
        // Reading the content confirms that the announced length is not accompanied by data.
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // A HEAD for a name that is not there has to say so as well, since there is no body to
        // explain it.
        using var missing = await F.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, F.Operator("/files/nothing.png")));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// Both boards share one shape. Each post needs all four members as non-empty strings.
    /// </summary>
    [Theory]
    [InlineData("notice")]
    [InlineData("faq")]
    public async Task Boards_list_posts_with_the_four_text_members(string board)
    {
        var token = await F.Login();
        var reply = await F.Get(F.Operator("/api/board/" + board), token);

        var posts = reply.List.EnumerateArray().ToList();
        // At least three posts are asked for, which lets posts be added; it also makes posts[0]
        // below safe to index.
        Assert.True(posts.Count >= 3);
        foreach (var post in posts)
            foreach (var member in new[] { "wr_bracket", "wr_subject", "updated_at", "wr_content" })
                Assert.False(string.IsNullOrEmpty(post.GetProperty(member).GetString()), member);
        // The date pattern, such as "2026-03-04 " with its trailing blank, is checked on the first
        // post.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} ", posts[0].GetProperty("updated_at").GetString());
    }

    /// <summary>
    /// Ties the wording of the FAQ to the screens a player really sees, so editing that answer can
    /// break this test.
    /// </summary>
    [Fact]
    public async Task The_nickname_answer_names_the_first_login_screen_since_settings_has_no_nickname_control()
    {
        var token = await F.Login();
        var faq = (await F.Get(F.Operator("/api/board/faq"), token)).List.EnumerateArray();
        // Single throws unless exactly one subject contains the word for nickname; a second such
        // question would fail here before any text is compared.
        var answer = faq.Single(post => post.GetProperty("wr_subject").GetString()!.Contains("닉네임")).GetProperty("wr_content").GetString()!;

        // The first-login screen is titled "닉네임 설정" and comes once; the settings screen only shows the name.
        Assert.Contains("처음 로그인", answer);
        // The next two checks differ by one particle. The text must name the nickname screen,
        // which itself contains the words for "settings screen", so the excluded phrase carries
        // the possessive ending to hit the settings screen alone.
        Assert.Contains("닉네임 설정 화면", answer);
        Assert.DoesNotContain("설정 화면의", answer);
        // The phrase stops before the verb ending, so the answer may be in any level of
        // politeness.
        Assert.Contains("바꿀 수 없", answer);
    }

    /// <summary>
    /// Sets the two ways of saying "not found" side by side: the board route refuses inside the
    /// body, while files and unknown routes use the status.
    /// </summary>
    [Fact]
    public async Task An_unknown_board_is_refused_with_an_empty_list_and_an_unknown_file_or_route_answers_404()
    {
        var token = await F.Login();
        var board = await F.Get(F.Operator("/api/board/secret"), token);
        Assert.True(board.IsRefusal("NOT_FOUND"), board.Body);
        // The list must be there and be empty, so a client that loops over it finds nothing
        // instead of failing.
        Assert.Equal(0, board.List.GetArrayLength());
        // The encoded slash keeps the dots and the name in one path segment, so the client does
        // not resolve them away before sending and the server itself has to answer.
        Assert.Equal(HttpStatusCode.NotFound, (await F.Get(F.Operator("/files/..%2Fcontent.json"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await F.Get(F.Operator("/files/terms-service.txt"))).Status);
        var unknown = await F.Get(F.Operator("/api/nothing/here"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        // Even an unknown route replies with the usual body, so its code can be read as for any
        // other answer.
        Assert.Equal("NOT_FOUND", unknown.ResultCode);
        // The game host gives the same 404 for a path it lacks; elsewhere in these tests it
        // answers under v1.
        Assert.Equal(HttpStatusCode.NotFound, (await F.Get(F.Game("/api/v2/user"))).Status);
    }

    /// <summary>
    /// Without a ccid the route returns the terms viewer's list. Here cc_idx is a string, unlike
    /// the number in the sign-up list of the next test, so the two shapes must not be merged.
    /// </summary>
    [Fact]
    public async Task The_terms_viewer_list_has_service_terms_and_privacy_as_text_members()
    {
        var token = await F.Login();
        var reply = await F.Get(F.Operator("/api/config"), token);

        var entries = reply.List.EnumerateArray().ToList();
        // Compares values and order together: the entry "3" comes before "4".
        Assert.Equal(["3", "4"], entries.Select(e => e.GetProperty("cc_idx").GetString()));
        // The length check shows that a real text was loaded, not a title or an empty placeholder.
        Assert.All(entries, e => Assert.True(e.GetProperty("c_content").GetString()!.Length > 100));
        Assert.All(entries, e => Assert.Equal(JsonValueKind.Array, e.GetProperty("Files").ValueKind));
    }

    /// <summary>
    /// One route, two uses: ccid 1 lists the names for the dropdown and a higher ccid returns a
    /// single text. No call here sends a token.
    /// </summary>
    [Fact]
    public async Task Sign_up_terms_come_by_ccid_from_the_query_or_the_header_without_a_token()
    {
        var names = await F.Get(F.Operator("/api/config?ccid=1"));
        var listed = names.List.EnumerateArray().ToList();
        Assert.Equal(3, listed.Count);
        Assert.All(listed, e => Assert.Equal(JsonValueKind.Number, e.GetProperty("cc_idx").ValueKind));
        Assert.All(listed, e => Assert.False(string.IsNullOrEmpty(e.GetProperty("cc_name").GetString())));

        // Entry i of the dropdown answers ccid i + 2: privacy first, service terms third.
        var privacy = Assert.Single((await F.Get(F.Operator("/api/config?ccid=2"))).List.EnumerateArray());
        Assert.Contains("개인정보", privacy.GetProperty("cc_name").GetString());
        // The text comes as HTML in c_config here, while the viewer's list holds it in c_content.
        Assert.StartsWith("<p>", privacy.GetProperty("c_config").GetString());
        var policy = Assert.Single((await F.Get(F.Operator("/api/config?ccid=4"))).List.EnumerateArray());
        Assert.Contains("이용약관", policy.GetProperty("cc_name").GetString());
        // A ccid that is a valid number but has no entry gives an empty list; a malformed one
        // gives 400, as the next test shows.
        Assert.Empty((await F.Get(F.Operator("/api/config?ccid=9"))).List.EnumerateArray());

        // The null is the missing token; the last argument adds the ccid as a request header.
        var byHeader = await F.Get(F.Operator("/api/config"), null, ("ccid", "1"));
        Assert.Equal(3, byHeader.List.GetArrayLength());
        // The query wins over the header.
        Assert.Equal(1, (await F.Get(F.Operator("/api/config?ccid=2"), null, ("ccid", "1"))).List.GetArrayLength());
    }

    /// <summary>
    /// Text, negative, zero and punctuation are turned down. They get a real 400 status, unlike the
    /// refusals of the token routes, which stay below 400.
    /// </summary>
    [Theory]
    [InlineData("/api/config?ccid=abc")]
    [InlineData("/api/config?ccid=-1")]
    [InlineData("/api/config?ccid=0")]
    [InlineData("/api/config?ccid=%27%3B--")]
    public async Task A_malformed_ccid_answers_400(string path)
    {
        var reply = await F.Get(F.Operator(path));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
    }

    /// <summary>
    /// The same route and token are used twice with just the code changed, so the different answers
    /// come from the product code.
    /// </summary>
    [Fact]
    public async Task The_ad_check_knows_the_packaged_product_code()
    {
        var token = await F.Login();
        Assert.Equal("SUCCEEDED", (await F.PostJson(F.Operator("/api/free/recharge/chk"), """{"pd_code":"FREE-CHIPS-01"}""", token)).ResultCode);
        Assert.Equal("INVALID_PARAMETER", (await F.PostJson(F.Operator("/api/free/recharge/chk"), """{"pd_code":"X"}""", token)).ResultCode);
    }

    /// <summary>
    /// These pages are opened by path without a token and must be served as HTML, not in the JSON
    /// envelope.
    /// </summary>
    [Theory]
    [InlineData("/policy", "이용약관")]
    [InlineData("/privacy", "개인정보")]
    public async Task The_policy_pages_are_html(string path, string title)
    {
        var reply = await F.Get(F.Operator(path));
        Assert.Equal("text/html", reply.MediaType);
        Assert.Contains(title, reply.Body);
    }
}
