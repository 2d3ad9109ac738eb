namespace Greyfold;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Greyfold");
        return 0;
    }
}
