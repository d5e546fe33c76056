namespace PebbleTown.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Pebble Town");
        return 0;
    }
}
