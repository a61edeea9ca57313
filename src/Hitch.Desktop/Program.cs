namespace Hitch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Hitch & Haul");
        return 0;
    }
}
