namespace Engine.Injection;

/// <summary>Marks a property (or field) the container fills; a name picks a named binding.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    public InjectAttribute()
    {
    }

    public InjectAttribute(object name) => Name = name;

    public object? Name { get; }
}

/// <summary>Marks a parameterless method the container calls after it has filled every injected member.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class PostConstructAttribute : Attribute
{
}

/// <summary>A binding is missing, a dependency cycle was found, or an object could not be made.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message)
        : base(message)
    {
    }

    public InjectionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
