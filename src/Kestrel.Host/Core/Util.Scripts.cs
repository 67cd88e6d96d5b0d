using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The small helpers scripts call: conversions, random numbers, time, child lookup, hashing, files,
/// network state, logging switches and checks; and the host's shortcut into Lua. None keeps state.
/// </summary>
public static partial class Util
{
    // ---- calls into Lua ----

    /// <summary>Calls the Lua function <paramref name="module"/>.<paramref name="func"/> through the Lua manager; null
    /// when there is no Lua manager, no state or no such function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaMgr == null) return null;
        return luaMgr.CallFunction(module + "." + func, args);
    }

    /// <summary>Collects the host's heap, releases engine assets nothing refers to, and collects the Lua heap.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
        var luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaMgr != null) luaMgr.LuaGC();
    }

    // ---- numbers ----

    /// <summary>The value as a 32-bit integer: numbers round to the nearest (halves to even), numeric texts are parsed.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimal places (halves to even).</summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>The value as a 64-bit integer, converted like <see cref="Int"/>.</summary>
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// The Random scripts call: Lua numbers do not say whether they are integers, so two whole numbers
    /// take the integer form (<paramref name="max"/> excluded) and anything else the float form.
    /// </summary>
    public static double Random(double min, double max) =>
        double.IsInteger(min) && double.IsInteger(max) && Math.Abs(min) <= int.MaxValue && Math.Abs(max) <= int.MaxValue
            ? Random((int)min, (int)max)
            : Random((float)min, (float)max);

    /// <summary>A uniform integer from <paramref name="min"/> up to <paramref name="max"/> − 1; <paramref name="min"/>
    /// when both are equal. With <paramref name="max"/> below <paramref name="min"/> the range is the other way round:
    /// above <paramref name="max"/>, up to and with <paramref name="min"/>.</summary>
    [LuaHidden]
    public static int Random(int min, int max)
    {
        if (min == max) return min;
        return min < max ? System.Random.Shared.Next(min, max) : (int)System.Random.Shared.NextInt64((long)max + 1, (long)min + 1);
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    [LuaHidden]
    public static float Random(float min, float max)
    {
        // NextDouble never reaches 1; this fraction reaches both ends.
        double t = System.Random.Shared.NextInt64(0, (1L << 53) + 1) / (double)(1L << 53);
        return (float)(min + (max - (double)min) * t);
    }

    // ---- texts and time ----

    /// <summary>The part after the last "_" ("player_12_345" → "345"); the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>MD5 of the text's ASCII bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(source)));
    }

    // ---- scene objects ----

    /// <summary>The descendant of <paramref name="go"/> at the slash path <paramref name="subnode"/>, or null.</summary>
    public static GameObject? Child(GameObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Child(go.transform, subnode);
    }

    public static GameObject? Child(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(subnode);
        var t = go.Find(subnode);
        return t == null ? null : t.gameObject;
    }

    /// <summary>The object at <paramref name="subnode"/> under <paramref name="go"/>'s parent (a sibling, or a sibling's
    /// descendant), or null. An object without a parent has no siblings to search: that is an error.</summary>
    public static GameObject? Peer(GameObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Peer(go.transform, subnode);
    }

    public static GameObject? Peer(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(subnode);
        var parent = go.parent ?? throw new InvalidOperationException($"Peer: '{go.name}' has no parent to look for '{subnode}' under.");
        var t = parent.Find(subnode);
        return t == null ? null : t.gameObject;
    }

    /// <summary>Destroys every child of <paramref name="go"/>, from the last to the first; nothing when it is null.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.childCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).gameObject);
    }

    // ---- files ----

    /// <summary>The whole UTF-8 text of the file.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>The file's length in bytes; 0 when it does not exist.</summary>
    public static long FileSize(string path)
    {
        if (string.IsNullOrEmpty(path)) return 0;
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    // ---- network state ----

    /// <summary>True unless the platform reports the network as not reachable.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the network is reached through a local-area network (Wi-Fi).</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    // ---- logging and input ----

    public static void Log(string str) => Kestrel.Engine.Log.Info(str);

    public static void LogWarning(string str) => Kestrel.Engine.Log.Warning(str);

    public static void LogError(string str) => Kestrel.Engine.Log.Error(str);

    /// <summary>Switches all of the engine's log output on or off.</summary>
    public static void LogEnable(bool enable) => Kestrel.Engine.Log.enabled = enable;

    public static void SetInputMultiTouchEnabled(bool value) => Input.multiTouchEnabled = value;

    /// <summary>Whether a ray cast of all UI elements at the pointer hits one; false without an event system.</summary>
    public static bool IsPointerOverGameObject()
    {
        var eventSystem = EventSystem.current;
        if (eventSystem == null) return false;
        var pointer = new PointerEventData(eventSystem) { position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y) };
        var hits = new List<RaycastResult>();
        eventSystem.RaycastAll(pointer, hits);
        return hits.Count > 0;
    }

    // ---- web ----

    /// <summary>A started HTTP POST of the UTF-8 bytes of <paramref name="data"/> to <paramref name="url"/>; scripts wait on it and read its result.</summary>
    public static WWW WWWDataWithUrlAndData(string url, string data)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WWW(url, Encoding.UTF8.GetBytes(data ?? ""));
    }

    // ---- checks ----

    /// <summary>The data version when the data folder has a "version" file, otherwise the application version.</summary>
    public static string GetCheckAgreementData() => GameManager.LocalVersion();

    public static bool CheckEnvironment() => true;

    /// <summary>A development check, 0 outside the editor. In the editor: −1 when the shipped content folder is
    /// missing, empty or without "files.txt"; −2 when the generated wrappers' folder is missing or empty; 0 otherwise.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.isEditor) return 0;
        string streaming = Application.dataPath + "/" + AppConst.AssetDir + "/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any() || !File.Exists(streaming + LuaManager.FILE_LIST))
            return -1;
        string wrappers = AppConst.FrameworkRoot + "/Generate/";
        if (!Directory.Exists(wrappers) || !Directory.EnumerateFileSystemEntries(wrappers).Any())
            return -2;
        return 0;
    }
}
