using System.Text.Json;

namespace Kestrel.Tools.Content;

/// <summary>The version file form: {"files":[{"file":"/name","version":"a.b.c","md5":"…","length":n}, …]}.</summary>
public static class VersionFileJson
{
    /// <summary>The version file of the named files (relative to <paramref name="folder"/>) with the version each is listed with.</summary>
    public static byte[] Write(string folder, IEnumerable<(string name, string version)> files)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("files");
            foreach (var (name, version) in files)
            {
                string path = Path.Combine(folder, name);
                json.WriteStartObject();
                json.WriteString("file", "/" + name);
                json.WriteString("version", version);
                json.WriteString("md5", FileHash.Md5File(path));
                json.WriteNumber("length", new FileInfo(path).Length);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
