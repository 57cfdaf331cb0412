namespace Korvane.Saves;

/// <summary>Marker of every saved component type; the type also carries <see cref="SaveComponentAttribute"/>.</summary>
public interface ISaveComponent
{
}

/// <summary>The component's key in the save document.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SaveComponentAttribute : Attribute
{
    public SaveComponentAttribute(string name) => Name = name;

    public string Name { get; }
}
