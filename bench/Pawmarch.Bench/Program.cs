
namespace Pawmarch.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var probes = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchProbe).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchProbe)Activator.CreateInstance(t)!)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToList();

        var probe = args.Length > 0 ? probes.FirstOrDefault(p => p.Name == args[0]) : null;
        if (probe == null)
        {
            Console.Error.WriteLine("usage: Pawmarch.Bench <probe> [args]");
            Console.Error.WriteLine("probes: " + string.Join(", ", probes.Select(p => p.Name)));
            return 2;
        }

#if DEBUG
        Console.Error.WriteLine("warning: a Debug build; run with -c Release for numbers that mean anything.");
#endif
        probe.Run(args[1..]);
        return 0;
    }
}
