namespace Kestrel;

/// <summary>A notification travelling through the facade: a name, an optional body and an optional sub-type.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
