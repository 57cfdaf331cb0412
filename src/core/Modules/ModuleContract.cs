using Engine.Injection;

namespace Korvane.Core;

/// <summary>Installation order: a smaller value installs earlier.</summary>
public enum Priority
{
    Highest = 5,
    High = 10,
    Simple = 100,
    Low = 1000,
}

[Flags]
public enum BuildType
{
    Debug = 1,
    Release = 2,
    Any = Debug | Release,
}

/// <summary>Makes an installer class discoverable by the application context.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoInstalledModuleAttribute : Attribute
{
}

/// <summary>Binds a module's services, signals and sequences.</summary>
public interface IContextInstaller
{
    void ExecuteAfterBind(IInjectionBinder injectionBinder, ICommandBinder commandBinder);
}

/// <summary>A module's run-time start step, run by <see cref="StartModulesCommand"/> after every module is bound.</summary>
public interface IModuleInitializer
{
    void Prepare();
}

public interface IModuleVerifier
{
    ModuleVerificationResult Verify();
}

public interface IModuleInstaller
{
    IContextInstaller? ContextInstaller { get; }

    IModuleInitializer? LogicInitializer { get; }

    IModuleVerifier Verifier { get; }

    Priority Priority { get; }

    BuildType SupportedBuildType { get; }

    string Name { get; }
}

public sealed class ModuleVerificationResult
{
    private ModuleVerificationResult(bool verified, List<string>? errors)
    {
        Vefified = verified;
        Errors = errors;
    }

    public static ModuleVerificationResult Verified => new(true, null);

    public bool Vefified { get; }

    /// <summary>The errors found; null for a verified result.</summary>
    public List<string>? Errors { get; }

    public static ModuleVerificationResult HasErrors(List<string> errors) => new(false, errors);

    public static ModuleVerificationResult HasError(string error) => new(false, new List<string> { error });
}

/// <summary>
/// The usual installer: it is its own context installer and verifier; override <see cref="ExecuteAfterBind()"/>
/// for the bindings, <see cref="FindModuleErrors"/> for checks and <see cref="LogicInitializer"/> for a start step.
/// </summary>
public abstract class ModuleInstaller : IModuleInstaller, IContextInstaller, IModuleVerifier
{
    public IInjectionBinder? InjectionBinder;
    public ICommandBinder? CommandBinder;

    public virtual IContextInstaller? ContextInstaller => this;

    public virtual IModuleVerifier Verifier => this;

    public virtual IModuleInitializer? LogicInitializer => null;

    public virtual BuildType SupportedBuildType => BuildType.Any;

    public virtual Priority Priority => Priority.Simple;

    public abstract string Name { get; }

    public virtual void ExecuteAfterBind(IInjectionBinder injectionBinder, ICommandBinder commandBinder)
    {
        InjectionBinder = injectionBinder;
        CommandBinder = commandBinder;
        ExecuteAfterBind();
    }

    public virtual ModuleVerificationResult Verify()
    {
        var errors = new List<string>();
        foreach (var result in FindModuleErrors())
        {
            if (!result.Vefified && result.Errors != null)
            {
                errors.AddRange(result.Errors);
            }
        }

        return errors.Count > 0 ? ModuleVerificationResult.HasErrors(errors) : ModuleVerificationResult.Verified;
    }

    protected virtual IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        yield return ModuleVerificationResult.Verified;
    }

    protected virtual void ExecuteAfterBind()
    {
    }
}
