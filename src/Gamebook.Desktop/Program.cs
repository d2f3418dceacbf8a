namespace Gamebook.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Gamebook");
        return 0;
    }
}
