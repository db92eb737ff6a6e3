namespace Hopspire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Hopspire host is not built yet.");
        return args.Length == 0 ? 0 : 2;
    }
}
