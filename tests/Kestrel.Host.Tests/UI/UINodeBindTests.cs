/*
 * Checks how a list of named nodes leads to child objects, from C# and from Lua. Tests that need
 * real children instantiate the Form template and compare Get with the clone's own hierarchy; the
 * others put nodes on a bare object themselves. Tests that run Lua install a script rig and start
 * a manager before they use its Lua state. The common-code test joins the steps: it names the
 * nodes, generates Lua text, runs it and compares the fetched objects with the clone's children.
 */
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Script;

namespace Kestrel.Host.Tests.UI;

/// <summary>Node binding: named child objects of a template, fetched by name, and the Lua lines that fetch them.</summary>
public sealed class UINodeBindTests : HostTest
{
    /// <summary>
    /// The list holds btnClose twice, first for Close and then for Title, so a lookup shows which
    /// entry wins. The unnamed entry points at an inactive child.
    /// </summary>
    private const string Form = """
        { "objects": [ { "name": "LoginForm", "id": "root", "transform": { "type": "RectTransform" },
            "components": [ { "type": "UINodeBind", "fields": { "m_nodes": [
                { "name": "btnClose", "gameObject": { "$ref": "close" } },
                { "name": "title", "gameObject": { "$ref": "title" } },
                { "name": "btnClose", "gameObject": { "$ref": "title" } },
                { "name": "", "gameObject": { "$ref": "hidden" } } ] } } ],
            "children": [
              { "name": "Close", "id": "close", "transform": { "type": "RectTransform" }, "components": [ { "type": "Button" } ] },
              { "name": "Title", "id": "title", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
              { "name": "Hidden", "id": "hidden", "active": false, "transform": { "type": "RectTransform" } } ] } ] }
        """;

    private static GameObject Template() => ObjectTreeReader.LoadTemplate(Form, "login");

    [Fact]
    public void Get_returns_the_first_node_of_the_exact_name_and_clones_point_at_their_own_objects()
    {
        var template = Template();
        var copy = EngineObject.Instantiate(template);
        var bind = copy.GetComponent<UINodeBind>()!;
        Assert.Same(copy.transform.Find("Close")!.gameObject, bind.Get("btnClose"));
        Assert.Same(copy.transform.Find("Title")!.gameObject, bind.Get("title"));
        // "Title" is the child object's name, while its entry is called "title": the lookup goes
        // by entry name and respects case.
        Assert.Null(bind.Get("Title"));
        Assert.Null(bind.Get("missing"));
        Assert.Same(copy.transform.Find("Hidden")!.gameObject, bind.Get("")); // exact: the unnamed node's name is ""
        // The clone has its own node entries, so naming them on a copy leaves the template's list
        // as it was.
        Assert.NotSame(template.GetComponent<UINodeBind>()!.m_nodes[0], bind.m_nodes[0]);
    }

    [Fact]
    public void Refresh_names_only_the_unnamed_nodes()
    {
        var bind = EngineObject.Instantiate(Template()).GetComponent<UINodeBind>()!;
        // With neither a name nor an object there is nothing to take a name from, so this entry
        // must come through Refresh still unnamed.
        bind.m_nodes.Add(new UINode("", null));
        bind.Refresh();
        Assert.Equal(["btnClose", "title", "btnClose", "Hidden", ""], bind.m_nodes.Select(n => n.name));
        Assert.Same(bind.transform.Find("Hidden")!.gameObject, bind.Get("Hidden"));
    }

    [Fact]
    public void GenerateCode_writes_one_fetch_line_per_node()
    {
        var bind = new GameObject("Form").AddComponent<UINodeBind>();
        bind.m_nodes.Add(new UINode("btnClose", null));
        Assert.Equal("self.btnClose = self:Get(\"btnClose\");\n", bind.GenerateCode());
        bind.m_nodes.Add(new UINode("title", null));
        Assert.Equal("self.btnClose = self:Get(\"btnClose\");\nself.title = self:Get(\"title\");\n", bind.GenerateCode());
    }

    [Fact]
    public void The_common_code_runs_as_a_form_script_and_fetches_every_node()
    {
        using var rig = new ScriptRig();
        rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var form = EngineObject.Instantiate(Template());
        var bind = form.GetComponent<UINodeBind>()!;
        // Must come before the code is generated: the unnamed node gets its object's name, Hidden,
        // and a field name is needed to form a valid Lua assignment.
        bind.Refresh();
        var code = bind.GenerateCommonCode();
        var lines = code.Split(Environment.NewLine);
        Assert.Equal(["self.gameObject = gameObject", "---@type RectTransform"], lines[..2]);
        Assert.Equal("---@type UINodeBind", lines[3]);
        Assert.Equal("self.title = self.nodeBind:Get(\"title\");", lines[6]);
        // An empty last element means the code ends with a line break, so the return statement
        // appended below starts on its own line.
        Assert.Equal("", lines[^1]);

        var lua = luaMgr.lua!;
        lua.SetGlobal("form", form);
        // The generated lines expect a self table and a gameObject variable, so the chunk declares
        // both as locals first. btnClose is assigned twice, but both calls get the first entry,
        // Close. Index 1 is the first node, as Lua counts from 1.
        var r = lua.DoString("local self = {} local gameObject = form\n" + code + """
            return self.btnClose, self.title, self.Hidden, self.rectTransform == form.transform, self.nodeBind.m_nodes[1].name
            """);
        Assert.Same(form.transform.Find("Close")!.gameObject, r[0]);
        Assert.Same(form.transform.Find("Title")!.gameObject, r[1]);
        Assert.Same(form.transform.Find("Hidden")!.gameObject, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal("btnClose", r[4]);
    }

    [Fact]
    public void Scripts_read_and_write_the_node_list()
    {
        using var rig = new ScriptRig();
        rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var bind = new GameObject("Form").AddComponent<UINodeBind>();
        var child = new GameObject("Icon");
        var lua = luaMgr.lua!;
        lua.SetGlobal("bind", bind);
        lua.SetGlobal("icon", child);
        // Assigning a Lua table replaces the whole node list, and a nil object is accepted. The
        // length comes back as the double 2.0, because Lua numbers arrive that way.
        var r = lua.DoString("""
            bind.m_nodes = { UINode.New("icon", icon), UINode.New("other", nil) }
            local node = bind.m_nodes[2]
            return bind:Get("icon"), #bind.m_nodes, node.name, node.gameObject
            """);
        Assert.Equal(new object?[] { child, 2.0, "other", null }, r);
        Assert.Same(child, bind.Get("icon"));
    }
}
