namespace Kerbhopper;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Kerbhopper: the game window is not built yet.");
        return 1;
    }
}
