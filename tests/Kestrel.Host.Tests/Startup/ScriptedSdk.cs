namespace Kestrel.Host.Tests.Startup;

/// <summary>A platform bridge with scripted answers, standing in for the native side of a phone.</summary>
public sealed class ScriptedSdk(Dictionary<string, string> answers) : SDKInterface
{
    public List<string> Asked { get; } = [];

    public override void SDKCall(string key, string data) { }

    public override string SDKCallWithRet(string key, string data)
    {
        lock (Asked) Asked.Add(key);
        return answers.TryGetValue(key, out var v) ? v : new SDKInterfaceDefault().SDKCallWithRet(key, data);
    }

    public override void HideSplash() { }
}
