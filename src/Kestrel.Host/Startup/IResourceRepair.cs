namespace Kestrel;

/// <summary>The start-up driver's repair of the data folder, which the update panel's repair button asks for.</summary>
public interface IResourceRepair
{
    void RepairResources();
}
