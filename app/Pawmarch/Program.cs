/*
 * Hands the command-line arguments to Cli.Run, whose result becomes the exit code.
 */
namespace Pawmarch;

public static class Program
{
    public static int Main(string[] args) => Cli.Run(args);
}
