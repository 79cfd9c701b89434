using Hwatu.Servers.Content;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Operator;

/// <summary>What the operator web API's routes share.</summary>
public sealed class OperatorContext(IMemberStore members, GameCalendar calendar, ContentCatalog content,
    WebApiSettings settings, SmsVerifier sms, LoginThrottle logins)
{
    public IMemberStore Members { get; } = members;
    public GameCalendar Calendar { get; } = calendar;
    public ContentCatalog Content { get; } = content;
    public WebApiSettings Settings { get; } = settings;
    public SmsVerifier Sms { get; } = sms;
    public LoginThrottle Logins { get; } = logins;
    public AddressBook Addresses { get; } = new(content.Addresses);

    /// <summary>Set once the server is listening: the absolute base of picture addresses.</summary>
    public Uri? PublicBase { get; set; }

    /// <summary>A dummy hash checked for unknown e-mails, so a login takes as long whether or not the member exists.</summary>
    public string DecoyHash { get; } = PasswordHasher.Hash(Guid.NewGuid().ToString("N"), settings.PasswordIterations);

    /// <summary>The member behind the request's bearer token, or null.</summary>
    public long? Authenticate(HttpRequest request) =>
        BearerToken.From(request) is { } token ? Members.FindMemberByToken(token) : null;

    public string FileUrl(string name) => new Uri(PublicBase!, "/files/" + Uri.EscapeDataString(name)).ToString();
}
