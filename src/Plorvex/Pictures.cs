/*
 * Answers the render-pictures command by returning 1, whatever options are given.
 */
namespace Plorvex;

public static class Pictures
{
    public static int Run(CommandLine cl) => 1;
}
