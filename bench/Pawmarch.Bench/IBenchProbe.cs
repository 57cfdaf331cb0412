namespace Pawmarch.Bench;

/// <summary>One benchmark or allocation probe, run by name: <c>dotnet run -c Release --project bench/Pawmarch.Bench -- NAME</c>.</summary>
public interface IBenchProbe
{
    string Name { get; }

    void Run(string[] args);
}
