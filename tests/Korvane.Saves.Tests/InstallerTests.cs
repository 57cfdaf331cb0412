/*
 * Checks that SavesInstaller.Verify accepts good settings and reports each bad one with its exact
 * message. The tests register settings on a headless host, or point a host at the real content
 * folder, and then call Verify on a new installer, which is not passed the host and finds the
 * settings through the running one.
 */
using Engine;

namespace Korvane.Saves.Tests;

public sealed class InstallerTests : IDisposable
{
    private const string Missing = "The settings file Settings/SerializationVersion.json is missing";
    private const string LessThanMinimum = "Current serialization version is less than minimum";
    private const string NotPositive = "Serialization version is less than or equal to 0. Please make sure version is positive number";

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Current version, minimum version and expected errors; a null current version means the file
    /// is not registered. With 0 and 0 only the sign is wrong, while -1 against 0 breaks both
    /// rules, and the minimum is reported first.
    /// </summary>
    public static TheoryData<int?, int, string[]> Versions => new()
    {
        { 8, 8, [] },
        { 9, 8, [] },
        { null, 0, [Missing] },
        { 7, 8, [LessThanMinimum] },
        { 0, 0, [NotPositive] },
        { -1, 0, [LessThanMinimum, NotPositive] },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Verification_checks_the_version_settings(int? current, int minimum, string[] errors)
    {
        // Valid keys are registered so that only version errors can appear.
        host.Runtime.Resources.Register(SaveKeySettings.ResourcePath, TestKeys.Settings);
        if (current != null)
        {
            host.Runtime.Resources.Register(SerializationVersion.ResourcePath, new SerializationVersion { CurrentVersion = current.Value, MinimumVersion = minimum });
        }

        var result = new SavesInstaller().Verify();

        Assert.Equal(errors.Length == 0, result.Vefified);
        // Order counts in this comparison, and a null error list is taken as empty.
        Assert.Equal(errors, result.Errors ?? new List<string>());
    }

    /// <summary>
    /// The length is counted after decoding: the second password has 8 characters but is reported
    /// as 5 bytes.
    /// </summary>
    [Theory]
    [InlineData(null, "The settings file Settings/SaveKeySettings.json is missing")]
    [InlineData("c2hvcnQ=", "Save key settings: \"password\" must be 32 bytes, found 5")]
    [InlineData("not base64!", "Save key settings: \"password\" is not Base64 text")]
    public void Verification_refuses_missing_or_malformed_key_settings(string? password, string error)
    {
        host.Runtime.Resources.Register(SerializationVersion.ResourcePath, new SerializationVersion());
        if (password != null)
        {
            host.Runtime.Resources.Register(SaveKeySettings.ResourcePath, new SaveKeySettings { Password = password, Salt = TestKeys.Settings.Salt });
        }

        Assert.Equal(new[] { error }, new SavesInstaller().Verify().Errors);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the search below starts in the source
    /// tree and not in the build output.
    /// </summary>
    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [Fact]
    public void The_shipped_settings_files_pass_verification()
    {
        var content = SourceDir();
        // Climbs one folder at a time; at the root GetDirectoryName gives null, which ends the
        // loop and fails the assertion after it.
        while (content != null && !Directory.Exists(Path.Combine(content, "content", "Settings")))
        {
            content = Path.GetDirectoryName(content);
        }

        Assert.NotNull(content);
        using var shipped = new HeadlessHost(options: new RuntimeOptions { ContentRoot = Path.Combine(content, "content") });

        Assert.True(new SavesInstaller().Verify().Vefified);
        // Given no keys, the packer has to be constructible while the shipped settings are in
        // place.
        Assert.NotNull(new SavePacker());
    }
}
