namespace Hwatu.Servers;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The local servers are not assembled yet.");
        return 1;
    }
}
