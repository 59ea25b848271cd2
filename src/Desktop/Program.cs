namespace Brigade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brigade desktop host: no window yet; running the platform loop headless.");
        return 0;
    }
}
