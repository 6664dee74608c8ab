namespace Plorvex;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Save.SaveCrashLoop.Command) return Save.SaveCrashLoop.Run(args);
        return 0;
    }
}
