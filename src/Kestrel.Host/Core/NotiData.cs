namespace Kestrel;

/// <summary>A facade notification described by the download workers: its name and body.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
