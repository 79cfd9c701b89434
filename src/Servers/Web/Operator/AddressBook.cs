namespace Hwatu.Servers.Web.Operator;

/// <summary>The address-search stand-in: every word of the query must appear in an address.</summary>
public sealed class AddressBook(IReadOnlyList<string> addresses)
{
    public const int MaxResults = 10;

    public IReadOnlyList<string> Search(string query)
    {
        var words = query.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return [];
        return addresses
            .Where(address => words.All(word => address.Contains(word, StringComparison.OrdinalIgnoreCase)))
            .Take(MaxResults)
            .ToList();
    }
}
