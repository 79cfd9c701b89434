using System.Text.Json;

namespace Hwatu.Servers.Web;

/// <summary>Whether every string and member name of a JSON tree reads as Unicode text.</summary>
internal static class JsonUnicode
{
    public static bool IsValid(JsonElement element)
    {
        try
        {
            Visit(element);
            return true;
        }
        catch (InvalidOperationException)
        {
            // The reader's way of saying a string holds a lone surrogate or bytes that are not UTF-8.
            return false;
        }
    }

    private static void Visit(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    Visit(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Visit(item);
                break;
        }
    }
}
