namespace Bubbles.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bubble Vistas");
        return 0;
    }
}
