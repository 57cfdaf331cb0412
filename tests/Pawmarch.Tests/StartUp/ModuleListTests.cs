/*
 * Checks GameBoot's list of module assemblies against the project files on disk, then how its
 * loader treats a name it cannot load. The first test reads the repository itself, so the test
 * binaries must sit somewhere below the folder that holds Pawmarch.slnx.
 */
using System.Xml.Linq;
using Engine;
using Pawmarch.Flow;

namespace Pawmarch.Tests.StartUp;

public sealed class ModuleListTests
{
    [Fact]
    public void The_module_list_is_the_apps_project_references_under_src_in_their_order_then_those_they_bring()
    {
        var root = new DirectoryInfo(System.AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Pawmarch.slnx")))
        {
            root = root.Parent ?? throw new InvalidOperationException("The repository root was not found above " + System.AppContext.BaseDirectory);
        }

        // Backslashes become slashes first, so that the /src/ filter and the cut to the file name
        // do not depend on the platform. Document order is kept because the order is compared
        // below.
        var referenced = XDocument.Load(Path.Combine(root.FullName, "app", "Pawmarch", "Pawmarch.csproj"))
            .Descendants("ProjectReference")
            .Select(r => r.Attribute("Include")!.Value.Replace('\\', '/'))
            .Where(path => path.Contains("/src/", StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension)
            .ToList();
        var projects = Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension)
            .ToList();

        // Only the head of the list must match the references in order; entries after it need only
        // be projects under src.
        Assert.Equal(referenced, GameBoot.ModuleAssemblies.Take(referenced.Count));
        Assert.All(GameBoot.ModuleAssemblies, name => Assert.Contains(name, projects));
        Assert.Contains("Game.Pawmarch", GameBoot.ModuleAssemblies);
    }

    [Fact]
    public void A_listed_module_that_cannot_load_is_an_error_line_and_the_others_still_load()
    {
        using var log = new LogCapture();

        // The name that cannot load comes first, so the second is reached only if the loader goes
        // on after a failure.
        GameBoot.LoadModuleAssemblies(["Korvane.NotBuilt", "Korvane.Core"]);

        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("The module assembly Korvane.NotBuilt could not be loaded: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Korvane.Core");
    }
}
