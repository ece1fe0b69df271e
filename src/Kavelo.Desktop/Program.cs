namespace Kavelo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kavelo desktop host");
        return 0;
    }
}
