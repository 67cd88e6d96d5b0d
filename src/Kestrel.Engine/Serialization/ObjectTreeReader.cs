using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine.Serialization;

/// <summary>
/// Builds scene objects from the JSON of a scene file or a template. A document is
/// <c>{"objects": [node, ...]}</c>; a node is
/// <code>
/// { "name": "GameManager", "id": "gm", "active": true, "layer": 0, "tag": "Untagged",
///   "transform": { "type": "RectTransform", "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1], ...settings },
///   "components": [ { "type": "Main", "id": "main", "enabled": true, "fields": { "m_bDebugMode": true } } ],
///   "children": [ node, ... ] }
/// </code>
/// "rotation" is Euler angles in degrees ("quaternion" gives x, y, z, w instead). Ids are any text or
/// number unique in the document; settings refer to them with {"$ref": id}. All objects and
/// components exist before any setting is read, and creation hooks run only once everything is set.
/// </summary>
public sealed class ObjectTreeReader
{
    private readonly string m_DocumentName;
    private readonly IAssetReferenceResolver? m_Assets;
    private readonly Dictionary<string, GameObject> m_Objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> m_Components = new(StringComparer.Ordinal);
    private readonly List<(JsonElement node, GameObject go)> m_Built = [];
    private readonly FieldValueReader m_Fields;

    private ObjectTreeReader(string documentName, IAssetReferenceResolver? assets)
    {
        m_DocumentName = documentName;
        m_Assets = assets;
        m_Fields = new FieldValueReader(ResolveReference, assets, documentName);
    }

    /// <summary>Installed by the asset facility so that documents can refer to assets.</summary>
    public static IAssetReferenceResolver? DefaultAssetResolver { get; set; }

    /// <summary>Reads a document's objects into the running scene and activates them. Returns the root objects.</summary>
    public static IReadOnlyList<GameObject> LoadIntoScene(string json, string documentName, IAssetReferenceResolver? assets = null)
    {
        var reader = new ObjectTreeReader(documentName, assets ?? DefaultAssetResolver);
        var roots = reader.Build(Parse(json, documentName), asAsset: false);
        // Every object exists and is set before the first creation hook runs, so hooks can find any of them.
        foreach (var root in roots) root.AwakeTree();
        return roots;
    }

    /// <summary>Reads a document whose single root object becomes a template outside every scene.</summary>
    public static GameObject LoadTemplate(string json, string documentName, IAssetReferenceResolver? assets = null)
    {
        var reader = new ObjectTreeReader(documentName, assets ?? DefaultAssetResolver);
        var roots = reader.Build(Parse(json, documentName), asAsset: true);
        if (roots.Count != 1)
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
            throw new SceneFormatException($"{documentName}: a template has exactly one root object, found {roots.Count}.");
        }
        return roots[0];
    }

    private static JsonElement Parse(string json, string documentName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"{documentName}: not valid JSON: {e.Message}");
        }
    }

    private List<GameObject> Build(JsonElement doc, bool asAsset)
    {
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneFormatException($"{m_DocumentName}: expected an object with an \"objects\" array.");
        var roots = new List<GameObject>();
        try
        {
            int i = 0;
            foreach (var node in objects.EnumerateArray())
            {
                Create(node, null, asAsset, $"objects[{i++}]", roots);
            }
            foreach (var (node, go) in m_Built) ApplySettings(node, go);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // A member of the wrong JSON kind or range: the document's error, as the callers expect it.
            foreach (var go in roots) EngineObject.DestroyImmediate(go);
            throw new SceneFormatException($"{m_DocumentName}: {e.Message}");
        }
        catch
        {
            foreach (var go in roots) EngineObject.DestroyImmediate(go);
            throw;
        }
        return roots;
    }

    /// <summary>Builds one object and its subtree; a root is added to <paramref name="roots"/> at once, so a failure can take it away.</summary>
    private GameObject Create(JsonElement node, Transform? parent, bool asAsset, string where, List<GameObject> roots)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException($"{m_DocumentName}: {where}: an object must be a JSON object.");
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "GameObject";
        bool active = !node.TryGetProperty("active", out var a) || a.GetBoolean();
        var transformType = typeof(Transform);
        if (node.TryGetProperty("transform", out var tr) && tr.TryGetProperty("type", out var tt))
            transformType = ResolveType(tt.GetString() ?? "", $"{where}.transform");
        var go = new GameObject(name, transformType, parent, active, asAsset);
        if (parent is null) roots.Add(go);
        where = $"{where} '{name}'";
        if (node.TryGetProperty("id", out var id)) Register(m_Objects, FieldValueReader.IdText(id), go, where);
        if (node.TryGetProperty("layer", out var layer)) go.layer = layer.GetInt32();
        if (node.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "Untagged";
        m_Built.Add((node, go));

        if (node.TryGetProperty("components", out var comps))
        {
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var at = $"{where}.components[{i++}]";
                if (!c.TryGetProperty("type", out var typeName))
                    throw new SceneFormatException($"{m_DocumentName}: {at}: a component needs a \"type\".");
                var type = ResolveType(typeName.GetString() ?? "", at);
                var comp = go.AddComponentDeferred(type);
                if (c.TryGetProperty("id", out var cid)) Register(m_Components, FieldValueReader.IdText(cid), comp, at);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var child in children.EnumerateArray())
                Create(child, go.transform, asAsset, $"{where}.children[{i++}]", roots);
        }
        return go;
    }

    private void ApplySettings(JsonElement node, GameObject go)
    {
        var where = $"'{go.name}'";
        if (node.TryGetProperty("transform", out var tr)) ApplyTransform(go.transform, tr, $"{where}.transform");
        if (!node.TryGetProperty("components", out var comps)) return;
        var list = go.Components;
        int index = 1; // the transform is first
        foreach (var c in comps.EnumerateArray())
        {
            var comp = list[index++];
            var at = $"{where}.{comp.GetType().Name}";
            if (comp is Behaviour b && c.TryGetProperty("enabled", out var en)) b.enabled = en.GetBoolean();
            if (c.TryGetProperty("fields", out var fields)) m_Fields.ApplyFields(comp, fields, at);
        }
    }

    private void ApplyTransform(Transform t, JsonElement json, string where)
    {
        var pos = t.localPosition;
        var rot = t.localRotation;
        var scale = t.localScale;
        var rest = new Dictionary<string, JsonElement>();
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "position": pos = (Vector3)m_Fields.Read(p.Value, typeof(Vector3), $"{where}.position")!; break;
                case "rotation": rot = MathUtil.Euler((Vector3)m_Fields.Read(p.Value, typeof(Vector3), $"{where}.rotation")!); break;
                case "quaternion": rot = (Quaternion)m_Fields.Read(p.Value, typeof(Quaternion), $"{where}.quaternion")!; break;
                case "scale": scale = (Vector3)m_Fields.Read(p.Value, typeof(Vector3), $"{where}.scale")!; break;
                default: rest[p.Name] = p.Value; break;
            }
        }
        t.SetLocal(pos, rot, scale);
        if (rest.Count > 0)
            m_Fields.ApplyFields(t, JsonSerializer.SerializeToElement(rest), where);
    }

    private EngineObject? ResolveReference(string id, string? component, Type expected)
    {
        if (component is null && m_Components.TryGetValue(id, out var comp)) return comp;
        if (!m_Objects.TryGetValue(id, out var go)) return null;
        if (component is not null)
        {
            var type = ResolveType(component, $"reference to '{id}'");
            return go.GetComponent(type);
        }
        if (typeof(Component).IsAssignableFrom(expected)) return go.GetComponent(expected);
        return go;
    }

    private Type ResolveType(string name, string where)
    {
        Type? t;
        try { t = ComponentFactory.Resolve(name); }
        catch (InvalidOperationException e) { throw new SceneFormatException($"{m_DocumentName}: {where}: {e.Message}"); }
        return t ?? throw new SceneFormatException($"{m_DocumentName}: {where}: unknown component type '{name}'.");
    }

    private void Register<T>(Dictionary<string, T> map, string id, T value, string where)
    {
        if (!map.TryAdd(id, value))
            throw new SceneFormatException($"{m_DocumentName}: {where}: the id '{id}' is used twice.");
    }
}
