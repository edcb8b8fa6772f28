namespace Keyfall;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("keyfall");
        return 0;
    }
}
