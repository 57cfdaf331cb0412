using System.Diagnostics;

namespace Engine.Physics.Tests;

// A process cannot change its own instruction sets, so the crowds run on a processor without AVX-512 (a coarser root
// estimate: another crowd), without AVX2 (four at a time or one at a time) or without any vector instructions are run
// in a child process the runtime is told to compile that way. A fault there once showed only with such code.
public sealed class ProcessorCodeTests
{
    [Theory]
    [InlineData("DOTNET_EnableAVX512", "avx512=False")]
    [InlineData("DOTNET_EnableAVX2", "avx2=False")]
    [InlineData("DOTNET_EnableHWIntrinsic", "sse=False")]
    public async Task Another_processors_code_gives_the_same_crowd_at_every_width_and_a_pressed_crowd_settles(string knob, string without)
    {
        var check = Path.Combine(AppContext.BaseDirectory, "Engine.Physics.ProcessorCheck.dll");
        Assert.True(File.Exists(check), check);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(check);
        start.Environment[knob] = "0";

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();

        // Only a guard against a hung child: it takes a few seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        var said = $"{knob}=0, exit code {(process.HasExited ? process.ExitCode : -1)}:\n{await output}{await errors}";
        Assert.True(process.ExitCode == 0, said);

        // The knob took: the child ran without the instructions it names.
        Assert.Contains(without, said, StringComparison.Ordinal);
        Assert.Contains("processor check: ok", said, StringComparison.Ordinal);
    }
}
