namespace Checkpoint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("checkpoint: not built yet");
        return 2;
    }
}
